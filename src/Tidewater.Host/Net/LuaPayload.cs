namespace Tidewater.Host.Net;

/// <summary>Bytes that cross into Lua as a string straight from a buffer the host reuses (the push copies them).</summary>
public readonly struct LuaPayload(ArraySegment<byte> bytes)
{
    /// <summary>The bytes.</summary>
    public ArraySegment<byte> Bytes { get; } = bytes;
}
