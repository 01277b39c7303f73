/*
 * Appends wire values to an array that grows on demand, in the forms PbReader reads back; Room
 * reserves the space for each write.
 */
using System.Buffers.Binary;

namespace Tidewater.Host.Net.Pb;

/// <summary>A growable buffer of protobuf wire values.</summary>
public sealed class PbWriter
{
    private byte[] buf = new byte[64];
    private int len;

    public int Length => len;

    public byte[] ToArray() => buf.AsSpan(0, len).ToArray();

    public ReadOnlySpan<byte> Written => buf.AsSpan(0, len);

    /// <summary>
    /// Fill the span before calling Room again, because growth moves the data to a new array. With
    /// 64 bytes used, asking for 200 resizes to 264, not 128.
    /// </summary>
    private Span<byte> Room(int n)
    {
        if (len + n > buf.Length)
            Array.Resize(ref buf, Math.Max(buf.Length * 2, len + n));
        var s = buf.AsSpan(len, n);
        len += n;
        return s;
    }

    public void Varint(ulong v)
    {
        while (v >= 0x80)
        {
            Room(1)[0] = (byte)(v | 0x80);
            v >>= 7;
        }
        Room(1)[0] = (byte)v;
    }

    /// <summary>
    /// The uint cast stops sign extension: 536870911 &lt;&lt; 3 is a negative int.
    /// </summary>
    public void Tag(int number, int wireType) => Varint((ulong)(uint)((number << 3) | wireType));

    public void Fixed32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Room(4), v);

    public void Fixed64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);

    public void Bytes(ReadOnlySpan<byte> b)
    {
        Varint((ulong)b.Length);
        b.CopyTo(Room(b.Length));
    }
}
