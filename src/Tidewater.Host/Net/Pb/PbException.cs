namespace Tidewater.Host.Net.Pb;

/// <summary>Bad schema, bad bytes or a value that does not fit its field.</summary>
public sealed class PbException(string message) : Exception(message);
