/*
 * Encodes a Lua table by walking the schema's fields, not the table's keys, so keys without a
 * field are ignored and output follows the order of Fields. Write picks WriteMap, WriteRepeated or
 * WriteSingle, and these put out the tag and pass each value to WriteValue, which calls Write
 * again for nested messages. Packed lists, map entries and nested messages are built in a writer
 * of their own because their length goes before their bytes. Integers pass through Integer, which
 * raises PbException for what the field type cannot hold.
 */
using System.Globalization;
using Tidewater.Lua;

namespace Tidewater.Host.Net.Pb;

/// <summary>Lua table → wire bytes, driven by the message type.</summary>
public static class PbEncoder
{
    /// <summary>
    /// A Lua table can contain itself, and with a recursive message type that would recurse without
    /// end; depth 101 raises instead.
    /// </summary>
    private const int MaxDepth = 100;

    public static byte[] Encode(PbMessageType type, LuaTable table)
    {
        var w = new PbWriter();
        Write(type, table, w, 0);
        return w.ToArray();
    }

    private static void Write(PbMessageType type, LuaTable t, PbWriter w, int depth)
    {
        if (depth > MaxDepth)
            throw new PbException("message nesting is deeper than " + MaxDepth);
        foreach (var f in type.Fields)
        {
            // A nil field is left out, whether or not the schema calls for it.
            var v = t.RawGet(f.Name);
            if (v is null)
                continue;
            try
            {
                // IsMap implies Repeated, so maps have to be tested first.
                if (f.IsMap)
                    WriteMap(f, Table(v), w, depth);
                else if (f.Repeated)
                    WriteRepeated(f, Table(v), w, depth);
                else
                    WriteSingle(type, f, t, f.Name, v, w, depth);
            }
            finally
            {
                (v as IDisposable)?.Dispose();
            }
        }
    }

    private static LuaTable Table(object v) => v as LuaTable ?? throw new PbException("table expected, got " + LuaKind(v));

    private static void WriteSingle(PbMessageType owner, PbField f, LuaTable t, object key, object v, PbWriter w, int depth)
    {
        // proto3 leaves out scalars at their defaults, unless they track presence
        if (owner.Proto3 && f.Oneof < 0 && !f.Proto3Optional && f.Type != PbFieldType.Message && IsDefault(f, v))
            return;
        // Reached for a zero value too if the field tracks presence or belongs to proto2, so the
        // receiver can tell a set 0 from an absent field.
        w.Tag(f.Number, f.WireType);
        WriteValue(f, t, key, v, w, depth);
    }

    /// <summary>
    /// An enum number 0 is left out only if the first declared value is 0, since decoding fills in
    /// the first value; an enum given by name is left out if that name means 0. Numbers given as
    /// text, such as "0", are not seen as defaults and are written.
    /// </summary>
    private static bool IsDefault(PbField f, object v) => v switch
    {
        double d => d == 0 && !(f.Type == PbFieldType.Enum && f.Enum!.FirstNumber != 0),
        bool b => !b,
        string s => s.Length == 0 || (f.Type == PbFieldType.Enum && f.Enum!.ByName.TryGetValue(s, out var n) && n == 0),
        _ => false,
    };

    private static void WriteRepeated(PbField f, LuaTable list, PbWriter w, int depth)
    {
        var n = list.Length;
        if (n == 0)
            return;
        // A packed list is one tag, one length and then the bare values; otherwise every element
        // carries its own tag.
        if (f.Packed)
        {
            var inner = new PbWriter();
            for (var i = 1; i <= n; i++)
            {
                // A hole cannot be expressed on the wire, and skipping it would shift the later
                // elements, so it raises.
                var v = list.RawGet((double)i) ?? throw new PbException("nil in list at " + i);
                WriteValue(f, list, (double)i, v, inner, depth);
            }
            w.Tag(f.Number, 2);
            w.Bytes(inner.Written);
            return;
        }
        for (var i = 1; i <= n; i++)
        {
            var v = list.RawGet((double)i) ?? throw new PbException("nil in list at " + i);
            try
            {
                w.Tag(f.Number, f.WireType);
                WriteValue(f, list, (double)i, v, w, depth);
            }
            finally
            {
                (v as IDisposable)?.Dispose();
            }
        }
    }

    /// <summary>
    /// Writes each pair as an entry message, in the order Pairs gives them. Keys and values are
    /// written even when they are zero or empty, since IsDefault is not asked here.
    /// </summary>
    private static void WriteMap(PbField f, LuaTable map, PbWriter w, int depth)
    {
        var entry = f.Message!;
        var kf = entry.ByNumber.GetValueOrDefault(1) ?? throw new PbException("map entry without a key");
        var vf = entry.ByNumber.GetValueOrDefault(2) ?? throw new PbException("map entry without a value");
        foreach (var (k, v) in map.Pairs())
        {
            try
            {
                var e = new PbWriter();
                e.Tag(1, kf.WireType);
                // The key is passed both as the place and as the value. WriteValue recognises that
                // by reference and encodes the key's own text, as there is no table slot to read a
                // key's bytes from.
                WriteValue(kf, map, k, k, e, depth);
                if (v is not null)
                {
                    e.Tag(2, vf.WireType);
                    // Passing map and k lets a string value be read again as raw bytes.
                    WriteValue(vf, map, k, v, e, depth);
                }
                w.Tag(f.Number, 2);
                w.Bytes(e.Written);
            }
            finally
            {
                (v as IDisposable)?.Dispose();
            }
        }
    }

    /// <summary>One value; <paramref name="t"/>[<paramref name="key"/>] is where it came from, re-read for exact string bytes.</summary>
    private static void WriteValue(PbField f, LuaTable t, object key, object v, PbWriter w, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                // Numbers are not turned into text, so a string field holding 5 raises.
                if (v is not string)
                    throw new PbException("string expected for field '" + f.Name + "', got " + LuaKind(v));
                // the table read decoded the string as text; fetch its raw bytes instead
                w.Bytes(ReferenceEquals(key, v) ? System.Text.Encoding.UTF8.GetBytes((string)v) : t.Get<byte[]>(key));
                return;
            case PbFieldType.Message:
                var inner = new PbWriter();
                // Nesting grows by one here and nowhere else, so lists and maps do not count
                // towards the limit.
                Write(f.Message!, Table(v), inner, depth + 1);
                w.Bytes(inner.Written);
                return;
            case PbFieldType.Bool:
                // A number is accepted as well: 0 is false, anything else is true.
                w.Varint(v switch
                {
                    bool b => b ? 1UL : 0UL,
                    double d => d != 0 ? 1UL : 0UL,
                    _ => throw new PbException("boolean expected for field '" + f.Name + "', got " + LuaKind(v)),
                });
                return;
            case PbFieldType.Enum:
                long ev;
                if (v is string name)
                    ev = f.Enum!.ByName.TryGetValue(name, out var num) ? num
                        : throw new PbException("unknown enum value '" + name + "' for field '" + f.Name + "'");
                else
                    ev = Integer(f, v, IntRange.Signed32);
                // The cast keeps the sign across 64 bits, so -1 becomes 64 one bits and takes ten
                // bytes as a varint. Int32 below does the same, and the decoder's cast to int
                // undoes it.
                w.Varint((ulong)ev);
                return;
            case PbFieldType.Float:
                // Narrowing rounds to the nearest float, and a number too large for one becomes
                // infinity.
                w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(f, v)));
                return;
            case PbFieldType.Double:
                w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(f, v)));
                return;
            case PbFieldType.Int32:
                w.Varint((ulong)Integer(f, v, IntRange.Signed32));
                return;
            case PbFieldType.Int64:
                w.Varint((ulong)Integer(f, v, IntRange.Signed64));
                return;
            case PbFieldType.UInt64:
                w.Varint((ulong)Integer(f, v, IntRange.Unsigned64));
                return;
            case PbFieldType.UInt32:
                w.Varint((uint)Integer(f, v, IntRange.Unsigned32));
                return;
            case PbFieldType.SInt32:
                var s32 = (int)Integer(f, v, IntRange.Signed32);
                // Zigzag encoding keeps small negative numbers short: -2 gives -4 xor -1 = 3, and
                // 2 gives 4. The cast to uint stops a set top bit from spreading into the upper 32
                // bits.
                w.Varint((uint)((s32 << 1) ^ (s32 >> 31)));
                return;
            case PbFieldType.SInt64:
                var s64 = Integer(f, v, IntRange.Signed64);
                w.Varint((ulong)((s64 << 1) ^ (s64 >> 63)));
                return;
            case PbFieldType.Fixed32:
                w.Fixed32((uint)Integer(f, v, IntRange.Unsigned32));
                return;
            case PbFieldType.SFixed32:
                w.Fixed32((uint)Integer(f, v, IntRange.Signed32));
                return;
            case PbFieldType.Fixed64:
                w.Fixed64((ulong)Integer(f, v, IntRange.Unsigned64));
                return;
            case PbFieldType.SFixed64:
                w.Fixed64((ulong)Integer(f, v, IntRange.Signed64));
                return;
            default:
                throw new PbException("field '" + f.Name + "' has an unsupported type");
        }
    }

    /// <summary>
    /// Text is parsed with the invariant culture, so "1.5" means the same on every machine.
    /// </summary>
    private static double Number(PbField f, object v) => v switch
    {
        double d => d,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => throw new PbException("number expected for field '" + f.Name + "', got " + LuaKind(v)),
    };

    /// <summary>The values a field's integer type can hold.</summary>
    private enum IntRange
    {
        Signed32,
        Unsigned32,
        Signed64,
        Unsigned64,
    }

    // 2^63 and 2^64 are exact doubles; long.MaxValue is not (it rounds up to 2^63), so the bounds are written out.
    private const double TwoPow63 = 9223372036854775808.0;
    private const double TwoPow64 = 18446744073709551616.0;

    // A value the field's type cannot hold is refused: wrapping it would send another number than the script holds
    // (a decoded int64 near 2^63 rounds to 2^63 as a Lua number and would come back as -2^63). Unsigned fields
    // come back as the bit pattern (an unsigned 64-bit above long.MaxValue as a negative long).
    private static long Integer(PbField f, object v, IntRange range)
    {
        if (v is string s)
        {
            // 64-bit values beyond a double's exact range may come as decimal text
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                return Checked(f, l, range, s);
            // Reached for text above long.MaxValue, which only an unsigned 64-bit field can hold.
            // "18446744073709551615" is returned as -1, and the caller's cast to ulong restores
            // it.
            if (ulong.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u))
                return range == IntRange.Unsigned64 ? (long)u : throw OutOfRange(f, s, range);
        }
        // Numbers come here, and so does text that is not a plain integer, such as "1e3", which
        // passes as 1000.
        var d = Number(f, v);
        // NaN fails the first test because it never equals itself; infinity equals its own floor
        // and needs the second.
        if (d != Math.Floor(d) || double.IsInfinity(d))
            throw new PbException("number " + d.ToString(CultureInfo.InvariantCulture) + " has no integer representation for field '" + f.Name + "'");
        // The upper bounds are exclusive: for Signed32 max is 2147483648, so 2147483647 passes and
        // 2147483648 is refused.
        var (min, max) = range switch
        {
            IntRange.Signed32 => ((double)int.MinValue, (double)int.MaxValue + 1),
            IntRange.Unsigned32 => (0d, (double)uint.MaxValue + 1),
            IntRange.Signed64 => (-TwoPow63, TwoPow63),
            _ => (0d, TwoPow64),
        };
        if (d < min || d >= max)
            throw OutOfRange(f, d.ToString("R", CultureInfo.InvariantCulture), range);
        // From 2^63 up, possible only for Unsigned64, the number does not fit a long, so it goes
        // through ulong to keep its bits: 2^63 becomes long.MinValue.
        return d >= TwoPow63 ? (long)(ulong)d : (long)d;
    }

    /// <summary>
    /// Range test for integers parsed from text, done on the long so that no digits are lost.
    /// Signed64 needs no test, as every long fits.
    /// </summary>
    private static long Checked(PbField f, long l, IntRange range, string text) => range switch
    {
        IntRange.Signed32 when l is < int.MinValue or > int.MaxValue => throw OutOfRange(f, text, range),
        IntRange.Unsigned32 when l is < 0 or > uint.MaxValue => throw OutOfRange(f, text, range),
        IntRange.Unsigned64 when l < 0 => throw OutOfRange(f, text, range),
        _ => l,
    };

    private static PbException OutOfRange(PbField f, string value, IntRange range) =>
        new("number " + value + " is out of range for field '" + f.Name + "' (" + range switch
        {
            IntRange.Signed32 => "-2^31 to 2^31-1",
            IntRange.Unsigned32 => "0 to 2^32-1",
            IntRange.Signed64 => "-2^63 to 2^63-1",
            _ => "0 to 2^64-1",
        } + ")");

    /// <summary>
    /// Names the kind as Lua's type function would, so that script authors can read the error
    /// messages.
    /// </summary>
    private static string LuaKind(object v) => v switch
    {
        double => "number",
        string => "string",
        bool => "boolean",
        LuaTable => "table",
        LuaFunction => "function",
        _ => "userdata",
    };
}
