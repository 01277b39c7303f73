using System.Buffers.Binary;
using System.IO.Hashing;

namespace Tidewater.Host.Tests.Net;

/// <summary>Writes deflate bit streams by hand, for members no compressor would make: fields least
/// significant bit first, prefix codes most significant bit first.</summary>
internal sealed class DeflateWriter
{
    private readonly List<byte> bytes = [];
    private int bitCount;

    public DeflateWriter Bits(uint value, int n)
    {
        for (var i = 0; i < n; i++)
        {
            if (bitCount % 8 == 0)
                bytes.Add(0);
            if (((value >> i) & 1) != 0)
                bytes[^1] |= (byte)(1 << (bitCount % 8));
            bitCount++;
        }
        return this;
    }

    /// <summary>A prefix code of <paramref name="n"/> bits, sent from its top bit down.</summary>
    public DeflateWriter Code(uint code, int n)
    {
        for (var i = n - 1; i >= 0; i--)
            Bits((code >> i) & 1, 1);
        return this;
    }

    /// <summary>A literal of the fixed code.</summary>
    public DeflateWriter FixedLiteral(byte b) => b < 144 ? Code(0x30u + b, 8) : Code(0x190u + b - 144u, 9);

    public DeflateWriter FixedEnd() => Code(0, 7);

    public DeflateWriter Align()
    {
        bitCount = (bitCount + 7) / 8 * 8;
        return this;
    }

    public DeflateWriter Raw(params byte[] raw)
    {
        Align();
        bytes.AddRange(raw);
        bitCount += raw.Length * 8;
        return this;
    }

    public byte[] ToArray() => [.. bytes];

    /// <summary>The stream wrapped as a gzip member for <paramref name="data"/> (CRC and length), with the
    /// length in the trailer overridden when given.</summary>
    public byte[] Member(byte[] data, uint? claimedLength = null, byte[]? header = null)
    {
        var body = ToArray();
        header ??= [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff];
        var m = new byte[header.Length + body.Length + 8];
        header.CopyTo(m, 0);
        body.CopyTo(m, header.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(m.AsSpan(m.Length - 8), Crc32.HashToUInt32(data));
        BinaryPrimitives.WriteUInt32LittleEndian(m.AsSpan(m.Length - 4), claimedLength ?? (uint)data.Length);
        return m;
    }
}
