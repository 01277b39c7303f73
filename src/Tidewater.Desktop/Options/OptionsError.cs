namespace Tidewater.Desktop.Options;

/// <summary>A command line that cannot be used, with the message to show the user.</summary>
public sealed class OptionsError(string message) : Exception(message);
