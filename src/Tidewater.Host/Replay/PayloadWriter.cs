/*
 * Collects one entry in memory, field after field, with no names, tags or padding, so the order of
 * calls is the format and PayloadReader has to repeat it. Numbers pass through one shared scratch
 * buffer, so two threads must not write to the same instance at once.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tidewater.Host.Replay;

/// <summary>Writes the little-endian fields <see cref="PayloadReader"/> reads.</summary>
internal sealed class PayloadWriter
{
    private readonly MemoryStream _stream = new();
    private readonly byte[] _scratch = new byte[8];

    public int Length => (int)_stream.Length;

    public byte[] ToArray() => _stream.ToArray();

    public void Byte(byte b) => _stream.WriteByte(b);

    public void Bool(bool b) => _stream.WriteByte(b ? (byte)1 : (byte)0);

    public void UShort(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(_scratch, v); _stream.Write(_scratch, 0, 2); }

    public void Short(short v) { BinaryPrimitives.WriteInt16LittleEndian(_scratch, v); _stream.Write(_scratch, 0, 2); }

    public void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(_scratch, v); _stream.Write(_scratch, 0, 4); }

    /// <summary>
    /// Knows no cap: callers check the number first, because the reader refuses a count above its
    /// own cap.
    /// </summary>
    public void Count(int v) { BinaryPrimitives.WriteUInt32LittleEndian(_scratch, (uint)v); _stream.Write(_scratch, 0, 4); }

    public void Long(long v) { BinaryPrimitives.WriteInt64LittleEndian(_scratch, v); _stream.Write(_scratch, 0, 8); }

    public void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(_scratch, v); _stream.Write(_scratch, 0, 4); }

    public void Double(double v) { BinaryPrimitives.WriteDoubleLittleEndian(_scratch, v); _stream.Write(_scratch, 0, 8); }

    public void Bytes(ReadOnlySpan<byte> b) { Count(b.Length); _stream.Write(b); }

    public void Text(string s) => Bytes(Encoding.UTF8.GetBytes(s));

    public void OptionalText(string? s)
    {
        // The flag keeps null apart from empty: null is the single byte 0, an empty string is 1
        // followed by a four-byte zero count.
        Bool(s is not null);
        if (s is not null) Text(s);
    }
}
