using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tidewater.Host.Tests")]
