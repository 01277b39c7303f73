/*
 * Decodes protobuf messages by walking the wire tags and looking each field number up in the
 * schema. DecodeInto starts Decode at depth 0; Decode sends map entries to ReadMapEntry and other
 * values to ReadValue, which calls Decode again for nested messages. Numbers and enums reach Lua
 * as doubles, enums as names if the registry says so. Lua table handles opened on the way are
 * disposed once their content is stored. Defaults are filled in last, after the fields on the wire
 * are known.
 */
using System.Globalization;
using System.Text;
using Tidewater.Lua;

namespace Tidewater.Host.Net.Pb;

/// <summary>Wire bytes → Lua table, driven by the message type. Bad bytes raise <see cref="PbException"/>.</summary>
public sealed class PbDecoder(LuaState state, PbRegistry registry)
{
    /// <summary>
    /// The outermost message is depth 0, so depth 100 still decodes and 101 raises. The limit ends
    /// the recursion with an exception that can be caught, which a stack overflow in .NET cannot.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>Decodes <paramref name="data"/> into <paramref name="table"/> (fields already there are merged into).</summary>
    public void DecodeInto(PbMessageType type, ReadOnlySpan<byte> data, LuaTable table) => Decode(type, data, table, 0);

    /// <summary>
    /// An exception part-way leaves the fields read so far in t, so a caller that gets one should
    /// drop the table.
    /// </summary>
    private void Decode(PbMessageType type, ReadOnlySpan<byte> data, LuaTable t, int depth)
    {
        if (depth > MaxDepth)
            throw new PbException("message nesting is deeper than " + MaxDepth);
        // List table and element count for each repeated field met so far, since the elements of
        // one field may arrive scattered between other fields. Created only when a repeated field
        // turns up.
        Dictionary<PbField, (LuaTable List, int Count)>? lists = null;
        try
        {
            var r = new PbReader(data);
            while (!r.End)
            {
                var (number, wt) = r.Tag();
                if (!type.ByNumber.TryGetValue(number, out var f))
                {
                    // An unknown field number is stepped over by its wire type, so messages from a
                    // newer schema still decode.
                    r.Skip(wt);
                    continue;
                }
                // Maps are also Repeated, so this test has to come before the one for lists.
                if (f.IsMap)
                {
                    // Each map entry travels as a small length-delimited message, wire type 2,
                    // with the key as field 1 and the value as field 2.
                    if (wt != 2)
                        throw Mismatch(type, f, wt);
                    var map = Child(t, f.Name);
                    try
                    {
                        ReadMapEntry(f.Message!, r.Bytes(), map, depth);
                    }
                    finally
                    {
                        map.Dispose();
                    }
                }
                else if (f.Repeated)
                {
                    lists ??= [];
                    if (!lists.TryGetValue(f, out var entry))
                    {
                        var list = Child(t, f.Name);
                        // Counting from the present length appends: a list already holding two
                        // elements gets the next one at index 3.
                        entry = (list, list.Length);
                    }
                    // A packable field is accepted packed or one value per tag, whatever its
                    // Packed flag says. Strings, bytes and messages also use wire type 2 but are
                    // not packable, so they take the next branch.
                    if (wt == 2 && f.IsPackable)
                    {
                        var packed = new PbReader(r.Bytes());
                        while (!packed.End)
                            entry.List.RawSet((double)++entry.Count, ReadValue(f, ref packed, f.WireType, null, depth));
                    }
                    else if (wt == f.WireType)
                    {
                        var v = ReadValue(f, ref r, wt, null, depth);
                        entry.List.RawSet((double)++entry.Count, v);
                        (v as LuaTable)?.Dispose();
                    }
                    else
                        throw Mismatch(type, f, wt);
                    // The tuple is a copy, so the raised count has to be stored back or the next
                    // element would overwrite this one.
                    lists[f] = entry;
                }
                else
                {
                    if (wt != f.WireType)
                        throw Mismatch(type, f, wt);
                    // A message field that occurs again is merged into the table already there,
                    // while a scalar that occurs again replaces the earlier value.
                    var existing = f.Type == PbFieldType.Message ? t.RawGet(f.Name) as LuaTable : null;
                    var v = ReadValue(f, ref r, wt, existing, depth);
                    t.RawSet(f.Name, v);
                    (v as LuaTable)?.Dispose();
                }
            }
        }
        finally
        {
            if (lists is not null)
                foreach (var (list, _) in lists.Values)
                    list.Dispose();
        }
        // Runs for nested messages too, as each has its own Decode call; an exception above skips
        // it.
        if (registry.DefaultValues)
            FillDefaults(type, t);
    }

    private static PbException Mismatch(PbMessageType type, PbField f, int wt) =>
        new("wire type " + wt + " does not match field '" + type.FullName + "." + f.Name + "'");

    /// <summary>
    /// Returns the table stored under name, or stores a new one. The caller owns the returned
    /// handle and must dispose it.
    /// </summary>
    private LuaTable Child(LuaTable t, string name)
    {
        if (t.RawGet(name) is LuaTable existing)
            return existing;
        var c = state.NewTable();
        t.RawSet(name, c);
        return c;
    }

    /// <summary>
    /// Key and value may come in either order or be missing, so both are collected first and stored
    /// at the end. The entry itself adds no depth; only a message value does.
    /// </summary>
    private void ReadMapEntry(PbMessageType entry, ReadOnlySpan<byte> data, LuaTable map, int depth)
    {
        var kf = entry.ByNumber[1];
        var vf = entry.ByNumber[2];
        object? key = null, value = null;
        var r = new PbReader(data);
        try
        {
            while (!r.End)
            {
                var (n, wt) = r.Tag();
                var f = n == 1 ? kf : n == 2 ? vf : null;
                if (f is null)
                {
                    r.Skip(wt);
                    continue;
                }
                if (wt != f.WireType)
                    throw Mismatch(entry, f, wt);
                if (n == 1)
                    key = ReadValue(f, ref r, wt, null, depth);
                else
                {
                    (value as IDisposable)?.Dispose();
                    // If the value field occurs twice the last one wins, which is why the earlier
                    // handle is disposed just before.
                    value = ReadValue(f, ref r, wt, null, depth);
                }
            }
            // A key or value left off the wire stands for its type's default: an entry with only
            // value 5 in an integer-keyed map is stored under 0.
            key ??= DefaultOf(kf);
            value ??= vf.Type == PbFieldType.Message ? state.NewTable() : DefaultOf(vf);
            map.RawSet(key!, value);
        }
        finally
        {
            (value as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Reads one value without its tag. The reader comes by ref so that the caller's loop goes on
    /// behind the value; into, if given, is the table a message is merged into.
    /// </summary>
    private object ReadValue(PbField f, ref PbReader r, int wt, LuaTable? into, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                return r.Bytes().ToArray();
            case PbFieldType.Message:
                var bytes = r.Bytes();
                var nested = into ?? state.NewTable();
                Decode(f.Message!, bytes, nested, depth + 1);
                return nested;
            case PbFieldType.Bool:
                return r.Varint() != 0;
            case PbFieldType.Enum:
                // Only the low 32 bits count: -1 travels as 64 one bits and comes back as -1. A
                // number without a name stays a number even when names are asked for.
                var ev = (int)r.Varint();
                return registry.EnumAsName && f.Enum!.ByNumber.TryGetValue(ev, out var name) ? name : (double)ev;
            case PbFieldType.Float:
                return (double)BitConverter.UInt32BitsToSingle(r.Fixed32());
            case PbFieldType.Double:
                return BitConverter.UInt64BitsToDouble(r.Fixed64());
            case PbFieldType.Int32:
                return (double)(int)r.Varint();
            case PbFieldType.Int64:
                // Integers beyond 2^53 are rounded to the nearest double here and in the other
                // 64-bit cases.
                return (double)(long)r.Varint();
            case PbFieldType.UInt64:
                return (double)r.Varint();
            case PbFieldType.UInt32:
                return (double)(uint)r.Varint();
            case PbFieldType.SInt32:
                var z32 = (uint)r.Varint();
                // Zigzag decoding: the lowest bit is the sign, so 3 gives 1 xor -1 = -2, and 4
                // gives 2 xor 0 = 2.
                return (double)(int)((z32 >> 1) ^ (uint)-(int)(z32 & 1));
            case PbFieldType.SInt64:
                var z64 = r.Varint();
                return (double)(long)((z64 >> 1) ^ (ulong)-(long)(z64 & 1));
            case PbFieldType.Fixed32:
                return (double)r.Fixed32();
            case PbFieldType.SFixed32:
                return (double)(int)r.Fixed32();
            case PbFieldType.Fixed64:
                return (double)r.Fixed64();
            case PbFieldType.SFixed64:
                return (double)(long)r.Fixed64();
            default:
                throw new PbException("field '" + f.Name + "' has an unsupported type");
        }
    }

    private void FillDefaults(PbMessageType type, LuaTable t)
    {
        foreach (var f in type.Fields)
        {
            // For these fields absence carries meaning or has no scalar default, so they stay nil.
            if (f.Repeated || f.Type == PbFieldType.Message || f.Oneof >= 0 || f.Proto3Optional)
                continue;
            // A proto2 field gets a value only if the schema declares a default.
            if (!type.Proto3 && f.DefaultValue is null)
                continue;
            // Keeps values read from the wire or already in the table; a stored false counts as
            // present because only nil reads as null.
            if (t.RawGet(f.Name) is not null)
                continue;
            var d = type.Proto3 ? DefaultOf(f) : ParseDefault(f);
            if (d is not null)
                t.RawSet(f.Name, d);
        }
    }

    private object? DefaultOf(PbField f) => f.Type switch
    {
        PbFieldType.String or PbFieldType.Bytes => Array.Empty<byte>(),
        PbFieldType.Bool => false,
        PbFieldType.Enum => registry.EnumAsName && f.Enum!.ByNumber.TryGetValue(f.Enum.FirstNumber, out var n) ? n : (double)f.Enum!.FirstNumber,
        PbFieldType.Message => null,
        _ => 0.0,
    };

    private object? ParseDefault(PbField f)
    {
        var s = f.DefaultValue!;
        switch (f.Type)
        {
            case PbFieldType.String:
                return Encoding.UTF8.GetBytes(s);
            case PbFieldType.Bytes:
                // Unescape turns an escape such as \377 into one character, here 255, and Latin1
                // then maps each character up to 255 to the byte of the same value.
                return Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(s));
            case PbFieldType.Bool:
                return s == "true";
            case PbFieldType.Enum:
                return registry.EnumAsName ? s : f.Enum!.ByName.TryGetValue(s, out var n) ? n : null;
            default:
                // Text that does not parse gives null, and FillDefaults then leaves the field
                // unset.
                return s switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null,
                };
        }
    }
}
