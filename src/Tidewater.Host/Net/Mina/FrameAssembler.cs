using System.Buffers.Binary;

namespace Tidewater.Host.Net.Mina;

/// <summary>Cuts 12-byte-header frames (big-endian length, encrypt flag, compress flag, event id, call id)
/// out of the game-server byte stream. Whole frames inside a chunk are handed on straight from the chunk;
/// only an incomplete tail is copied, and it waits for the next chunk.</summary>
public sealed class FrameAssembler
{
    /// <summary>Incoming header size.</summary>
    public const int HeaderSize = 12;

    private byte[] pending = new byte[256];
    private int pendingCount;

    /// <summary>The largest cap that can be set: a frame (header and payload) must fit one array.</summary>
    public static readonly int LargestPayloadLength = Array.MaxLength - HeaderSize;

    private int maxPayloadLength;

    /// <param name="maxPayloadLength">Largest payload length accepted in a header.</param>
    public FrameAssembler(int maxPayloadLength) => MaxPayloadLength = maxPayloadLength;

    /// <summary>Largest payload length accepted in a header; longer frames are bad frames. Values above
    /// <see cref="LargestPayloadLength"/> are clamped to it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative value.</exception>
    public int MaxPayloadLength
    {
        get => maxPayloadLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxPayloadLength = Math.Min(value, LargestPayloadLength);
        }
    }

    /// <summary>Bytes of an incomplete frame waiting for the next chunk.</summary>
    public int Buffered => pendingCount;

    /// <summary>Forgets any incomplete frame (a new connection starts on a frame boundary).</summary>
    public void Clear()
    {
        pendingCount = 0;
        if (pending.Length > 64 * 1024)
            pending = new byte[256];
    }

    /// <summary>Adds a chunk and delivers every frame it completes, in order.</summary>
    /// <exception cref="InvalidDataException">A header declares a negative or too large payload length.</exception>
    public void Append(ReadOnlySpan<byte> chunk, FrameHandler onFrame)
    {
        if (pendingCount > 0)
        {
            // finish the waiting frame first: header, then as much payload as it still needs
            if (pendingCount < HeaderSize)
            {
                var take = Math.Min(HeaderSize - pendingCount, chunk.Length);
                Stash(chunk[..take]);
                chunk = chunk[take..];
                if (pendingCount < HeaderSize)
                    return;
            }
            var total = HeaderSize + CheckedLength(pending);
            var need = Math.Min(total - pendingCount, chunk.Length);
            Stash(chunk[..need]);
            chunk = chunk[need..];
            if (pendingCount < total)
                return;
            Deliver(pending.AsSpan(0, total), onFrame);
            pendingCount = 0;
        }
        while (chunk.Length >= HeaderSize)
        {
            var total = HeaderSize + CheckedLength(chunk);
            if (chunk.Length < total)
                break;
            Deliver(chunk[..total], onFrame);
            chunk = chunk[total..];
        }
        if (chunk.Length > 0)
            Stash(chunk);
    }

    private int CheckedLength(ReadOnlySpan<byte> header)
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length < 0)
            throw new InvalidDataException("bad frame: negative payload length " + length);
        if (length > MaxPayloadLength)
            throw new InvalidDataException("bad frame: payload length " + length + " exceeds the limit of " + MaxPayloadLength + " bytes");
        return length;
    }

    private static void Deliver(ReadOnlySpan<byte> frame, FrameHandler onFrame) =>
        onFrame(frame[4] != 0, frame[5] != 0, BinaryPrimitives.ReadInt16BigEndian(frame[6..]),
            BinaryPrimitives.ReadInt32BigEndian(frame[8..]), frame[HeaderSize..]);

    // grows with the bytes that arrived, never with the length a header announces
    private void Stash(ReadOnlySpan<byte> bytes)
    {
        var needed = pendingCount + bytes.Length;
        if (needed > pending.Length)
            Array.Resize(ref pending, (int)Math.Max(needed, Math.Min(pending.Length * 2L, HeaderSize + (long)MaxPayloadLength)));
        bytes.CopyTo(pending.AsSpan(pendingCount));
        pendingCount = needed;
    }
}
