using CsCheck;
using Tidewater.Host.Net;

namespace Tidewater.Host.Tests.Net;

/// <summary>Whatever is written to a <see cref="ByteBuffer"/> reads back the same; arbitrary bytes fail only
/// as reads past the end.</summary>
public sealed class ByteBufferProperties
{
    // strings of every length the 16-bit length field can carry, the long ones up to its 65,535-byte end
    private static readonly Gen<object> GenValue = Gen.OneOf<object>(
        Gen.Byte.Select(v => (object)v),
        Gen.Short.Select(v => (object)v),
        Gen.Int.Select(v => (object)v),
        Gen.Long.Select(v => (object)v),
        Gen.Float.Select(v => (object)v),
        Gen.Double.Select(v => (object)v),
        Gen.String[Gen.Char, 0, 200].Select(v => (object)v),
        Gen.Int[30_000, 65_535].Select(n => (object)new string('w', n)),
        Gen.Byte.Array[0, 300].Select(v => (object)v));

    private static void Write(ByteBuffer b, object v)
    {
        switch (v)
        {
            case byte x: b.WriteByte(x); break;
            case short x: b.WriteShort((ushort)x); break;
            case int x: b.WriteInt(x); break;
            case long x: b.WriteLong(x); break;
            case float x: b.WriteFloat(x); break;
            case double x: b.WriteDouble(x); break;
            case string x: b.WriteString(x); break;
            default: b.WriteBytes((byte[])v); break;
        }
    }

    private static object Read(ByteBuffer b, object like) => like switch
    {
        byte => b.ReadByte(),
        short => b.ReadShort(),
        int => b.ReadInt(),
        long => b.ReadLong(),
        float => b.ReadFloat(),
        double => b.ReadDouble(),
        string => b.ReadString(),
        _ => b.ReadBytes(),
    };

    [Fact]
    public void Written_values_read_back_unchanged()
    {
        GenValue.Array[0, 20].Sample(values =>
        {
            var w = new ByteBuffer();
            foreach (var v in values)
                Write(w, v);
            var r = new ByteBuffer(w.ToBytes());
            foreach (var v in values)
            {
                var back = Read(r, v);
                switch (v)
                {
                    case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)back)); break;
                    case double d: Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)back)); break;
                    // lone surrogates become U+FFFD in UTF-8, as they would on any wire
                    case string s: Assert.Equal(System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(s)), back); break;
                    default: Assert.Equal(v, back); break;
                }
            }
            Assert.Throws<EndOfStreamException>(() => r.ReadByte());
        }, iter: 300);
    }

    [Fact]
    public void Reading_random_bytes_fails_only_past_the_end()
    {
        Gen.Select(Gen.Byte.Array[0, 200], GenValue.Array[1, 12]).Sample(t =>
        {
            var r = new ByteBuffer(t.Item1);
            try
            {
                foreach (var like in t.Item2)
                    Read(r, like);
            }
            catch (EndOfStreamException)
            {
                // the documented failure of a read that runs past the end
            }
        }, iter: 500);
    }
}
