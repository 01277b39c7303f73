/*
 * Walks once, front to back, through the bytes of one entry and turns them into typed values.
 * Every read goes through Take, which checks the bytes left and moves the position, so callers
 * must ask for fields in the order PayloadWriter wrote them and finish with End. As a mutable
 * struct it has to be passed by ref, or a helper would advance only its own copy.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tidewater.Host.Replay;

/// <summary>Reads little-endian fields from one entry's bytes; anything past the end or over its cap is a <see cref="RecordFormatException"/>.</summary>
internal ref struct PayloadReader(ReadOnlySpan<byte> bytes, string where)
{
    private readonly ReadOnlySpan<byte> _bytes = bytes;
    private int _at;

    public readonly bool AtEnd => _at == _bytes.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Comparing n with the bytes left, instead of adding it to the position, cannot overflow:
        // at position 6 of 8, a request for 4 finds 2 left and throws.
        if (n < 0 || n > _bytes.Length - _at) throw new RecordFormatException($"{where}: cut short ({_bytes.Length - _at} bytes left, {n} wanted)");
        var s = _bytes.Slice(_at, n);
        _at += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new RecordFormatException($"{where}: {b} is not a flag"),
    };

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public short Short() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float() => Finite(BinaryPrimitives.ReadSingleLittleEndian(Take(4)));

    public double Double() => Finite(BinaryPrimitives.ReadDoubleLittleEndian(Take(8)));

    /// <summary>A count or length, at most <paramref name="cap"/>.</summary>
    public int Count(int cap, string what)
    {
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        // Compared unsigned, so the bytes FF FF FF FF count as 4294967295 and fail the cap instead
        // of turning into -1.
        if (n > (uint)cap) throw new RecordFormatException($"{where}: {what} of {n} is over the cap of {cap}");
        return (int)n;
    }

    public byte[] Bytes(int cap, string what) => Take(Count(cap, what)).ToArray();

    public string Text(int cap, string what)
    {
        var raw = Take(Count(cap, what));
        try
        {
            // The strict decoder throws on malformed bytes, where the default one would silently
            // put in replacement characters.
            return new UTF8Encoding(false, true).GetString(raw);
        }
        catch (DecoderFallbackException)
        {
            throw new RecordFormatException($"{where}: {what} is not UTF-8");
        }
    }

    public string? OptionalText(int cap, string what) => Bool() ? Text(cap, what) : null;

    public readonly void End()
    {
        if (!AtEnd) throw new RecordFormatException($"{where}: {_bytes.Length - _at} bytes too many");
    }

    private readonly float Finite(float v) => float.IsFinite(v) ? v : throw new RecordFormatException($"{where}: a number is not finite");

    private readonly double Finite(double v) => double.IsFinite(v) ? v : throw new RecordFormatException($"{where}: a number is not finite");
}
