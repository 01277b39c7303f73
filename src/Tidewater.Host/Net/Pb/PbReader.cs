/*
 * Walks a span of protobuf wire data front to back with one shared position. Callers loop until
 * End, call Tag, then call the read that matches the wire type, or Skip. The reads check what is
 * left before they move, so the position stays within the data.
 */
using System.Buffers.Binary;

namespace Tidewater.Host.Net.Pb;

/// <summary>Reads protobuf wire values; every read checks bounds and throws <see cref="PbException"/>.</summary>
public ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int pos;

    public readonly bool End => pos >= data.Length;

    public ulong Varint()
    {
        ulong v = 0;
        // Seven bits per byte, lowest group first, until a byte below 0x80 ends the value: 0x96
        // 0x01 gives 0x16 + (1 << 7) = 150. Ten rounds cover 64 bits.
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (pos >= data.Length)
                throw new PbException("truncated varint");
            var b = data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return v;
        }
        throw new PbException("varint is longer than 10 bytes");
    }

    public uint Fixed32()
    {
        if (data.Length - pos < 4)
            throw new PbException("truncated fixed32");
        var v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (data.Length - pos < 8)
            throw new PbException("truncated fixed64");
        var v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        var n = Varint();
        // Compared as ulong before the cast to int, so a huge length fails here instead of
        // wrapping to a small or negative one.
        if (n > (ulong)(data.Length - pos))
            throw new PbException("length " + n + " runs past the end of the data");
        var s = data.Slice(pos, (int)n);
        pos += (int)n;
        return s;
    }

    /// <summary>Reads a tag: field number and wire type.</summary>
    public (int Number, int WireType) Tag()
    {
        var t = Varint();
        var number = t >> 3;
        // Checked before the cast to int; the upper limit is 2^29 - 1. Tag 18 splits into field 2,
        // wire type 2.
        if (number == 0 || number > 536870911)
            throw new PbException("invalid field number " + number);
        return ((int)number, (int)(t & 7));
    }

    /// <summary>Skips one value of an unknown field.</summary>
    public void Skip(int wireType)
    {
        switch (wireType)
        {
            case 0:
                Varint();
                break;
            case 1:
                Fixed64();
                break;
            case 2:
                Bytes();
                break;
            case 5:
                Fixed32();
                break;
            default:
                throw new PbException("unsupported wire type " + wireType);
        }
    }
}
