/*
 * Checks the byte layout and the failure behaviour of ByteBuffer. The Encodings table feeds one
 * theory that writes a value, compares the exact bytes, then reads them back through a second
 * buffer built from the expected bytes. The remaining tests cover truncated lengths, closing, and
 * the two sides of the 65,535-byte string limit.
 */
using Tidewater.Host.Net;

namespace Tidewater.Host.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Integers and length prefixes go low byte first, but float and double go high byte first: 1
    /// is 1,0,0,0 while 1.0f is 3F,80,0,0. Strings carry a two-byte length counted in UTF-8 bytes,
    /// not characters, so one three-byte character has length 3; byte arrays carry a four-byte
    /// length.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, byte[], Func<ByteBuffer, object>, object> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xFE), [0xFE], b => b.ReadByte(), (byte)0xFE },
        { "short", b => b.WriteShort(0xFFFE), [0xFE, 0xFF], b => b.ReadShort(), (short)-2 },
        { "int", b => b.WriteInt(1), [1, 0, 0, 0], b => b.ReadInt(), 1 },
        { "negative int", b => b.WriteInt(-2), [0xFE, 0xFF, 0xFF, 0xFF], b => b.ReadInt(), -2 },
        { "long", b => b.WriteLong(0x0102030405060708), [8, 7, 6, 5, 4, 3, 2, 1], b => b.ReadLong(), 0x0102030405060708L },
        { "float", b => b.WriteFloat(1.0f), [0x3F, 0x80, 0, 0], b => b.ReadFloat(), 1.0f },
        { "double", b => b.WriteDouble(-2.5), [0xC0, 0x04, 0, 0, 0, 0, 0, 0], b => b.ReadDouble(), -2.5 },
        { "string", b => b.WriteString("abc"), [3, 0, 0x61, 0x62, 0x63], b => b.ReadString(), "abc" },
        { "utf-8 string", b => b.WriteString("港"), [3, 0, 0xE6, 0xB8, 0xAF], b => b.ReadString(), "港" },
        { "bytes", b => b.WriteBytes([9, 0]), [2, 0, 0, 0, 9, 0], b => b.ReadBytes(), new byte[] { 9, 0 } },
        { "buffer", b => b.WriteBuffer([0xFF]), [1, 0, 0, 0, 0xFF], b => b.ReadBuffer(), new byte[] { 0xFF } },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Each_field_kind_has_its_encoding_and_reads_back(string kind, Action<ByteBuffer> write, byte[] bytes, Func<ByteBuffer, object> read, object value)
    {
        var w = new ByteBuffer();
        write(w);
        Assert.True(bytes.SequenceEqual(w.ToBytes()), kind);
        var r = new ByteBuffer(bytes);
        Assert.Equal(value, read(r));
        // Running out here proves that the read consumed the whole encoding.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void A_length_that_runs_past_the_data_fails_without_allocating_it()
    {
        // The prefix claims 2,147,483,647 bytes and one follows.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0xFF, 0xFF, 0xFF, 0x7F, 1]).ReadBytes());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0xFF, 0xFF]).ReadString());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([9, 0, 1]).ReadString());
    }

    [Fact]
    public void Close_drops_the_stream_and_a_reading_buffer_cannot_write()
    {
        var r = new ByteBuffer([1]);
        Assert.Throws<InvalidOperationException>(() => r.WriteByte(1));
        // A null array gives a buffer that can write, unlike the one built from data above.
        var w = new ByteBuffer(null);
        w.WriteInt(5);
        w.Close();
        Assert.Empty(w.ToBytes());
    }

    [Theory]
    [InlineData(32767)]
    [InlineData(32768)]
    [InlineData(40000)]
    [InlineData(65535)]
    public void Strings_up_to_65535_bytes_round_trip_with_an_unsigned_length(int size)
    {
        // The two-byte last character makes the text size bytes long but size - 1 characters, so a
        // length taken from the character count would fail.
        var text = new string('a', size - 2) + "é";
        var w = new ByteBuffer();
        w.WriteString(text);
        w.WriteByte(7);
        var bytes = w.ToBytes();
        // For 40000 the bytes are 0x40 and 0x9C: 64 + 156 * 256. From 32768 up, a signed 16-bit
        // reading would be negative.
        Assert.Equal(size, bytes[0] | bytes[1] << 8);
        var r = new ByteBuffer(bytes);
        Assert.Equal(text, r.ReadString());
        Assert.Equal(7, r.ReadByte());
    }

    [Fact]
    public void A_string_past_65535_bytes_is_refused_instead_of_wrapping_its_length()
    {
        var w = new ByteBuffer();
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('a', 65536)));
        // The refused string must leave nothing behind, not even a length prefix; 65536 cut to 16
        // bits would be 0.
        Assert.Empty(w.ToBytes());
    }
}
