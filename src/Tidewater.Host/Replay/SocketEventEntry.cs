namespace Tidewater.Host.Replay;

/// <summary>A framework socket pair as Lua got it: its key and the buffer, read up to <paramref name="Offset"/>.</summary>
/// <param name="Writable">The buffer was an empty one for writing (the connect event's).</param>
public sealed record SocketEventEntry(int Key, bool Writable, int Offset, byte[] Bytes);
