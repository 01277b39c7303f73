namespace Tidewater.Host.Replay;

/// <summary>A record file that cannot be replayed: another version, cut short, corrupt, or not a record at all.</summary>
public sealed class RecordFormatException(string message) : Exception(message);
