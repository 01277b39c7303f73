using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tidewater.Host.Tests")]
// The end-to-end tests boot whole hosts one after another in one process and put the statics back in between.
[assembly: InternalsVisibleTo("Tidewater.EndToEnd.Tests")]
