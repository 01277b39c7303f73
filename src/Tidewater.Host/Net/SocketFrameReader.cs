using System.Buffers.Binary;

namespace Tidewater.Host.Net;

/// <summary>Cuts frames of the framework socket channel (2-byte little-endian length, then the message) out of
/// the byte stream. Whole frames inside a chunk are copied once, into the message handed on; only an
/// incomplete tail is kept, so the work per chunk follows the bytes in it, never the bytes received so far.</summary>
public sealed class SocketFrameReader
{
    /// <summary>Frame header size.</summary>
    public const int HeaderSize = 2;

    // a 16-bit length caps a frame at 65,537 bytes: the tail buffer never grows past that
    private byte[] pending = new byte[256];
    private int pendingCount;

    /// <summary>Bytes of an incomplete frame waiting for the next chunk.</summary>
    public int Buffered => pendingCount;

    /// <summary>Forgets any incomplete frame.</summary>
    public void Clear() => pendingCount = 0;

    /// <summary>Adds a chunk and hands on every message it completes, in order.</summary>
    public void Append(ReadOnlySpan<byte> chunk, Action<byte[]> onMessage)
    {
        if (pendingCount > 0)
        {
            if (pendingCount < HeaderSize)
            {
                var take = Math.Min(HeaderSize - pendingCount, chunk.Length);
                Stash(chunk[..take]);
                chunk = chunk[take..];
                if (pendingCount < HeaderSize)
                    return;
            }
            var total = HeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(pending);
            var need = Math.Min(total - pendingCount, chunk.Length);
            Stash(chunk[..need]);
            chunk = chunk[need..];
            if (pendingCount < total)
                return;
            pendingCount = 0;
            onMessage(pending.AsSpan(HeaderSize, total - HeaderSize).ToArray());
        }
        while (chunk.Length >= HeaderSize)
        {
            var total = HeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(chunk);
            if (chunk.Length < total)
                break;
            onMessage(chunk[HeaderSize..total].ToArray());
            chunk = chunk[total..];
        }
        if (chunk.Length > 0)
            Stash(chunk);
    }

    private void Stash(ReadOnlySpan<byte> bytes)
    {
        var needed = pendingCount + bytes.Length;
        if (needed > pending.Length)
            Array.Resize(ref pending, Math.Max(needed, Math.Min(pending.Length * 2, HeaderSize + ushort.MaxValue)));
        bytes.CopyTo(pending.AsSpan(pendingCount));
        pendingCount = needed;
    }
}
