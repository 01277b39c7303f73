/*
 * Builds protobuf descriptors as raw bytes, from the inside out. Field, Enum and MapEntry return
 * the finished bytes of one element; Message and File embed such arrays as length-delimited
 * fields, and Set joins the files. The numbers passed to Str, Sub and Int are the field numbers of
 * the matching message in descriptor.proto, so changing one makes a reader see a different
 * property. Sample puts the pieces together into the schema for the tests.
 */
using System.Text;
using Tidewater.Host.Net.Pb;

namespace Tidewater.Host.Tests.Net;

/// <summary>Writes FileDescriptorSet bytes by hand, field by field, for the "pb" tests.</summary>
internal static class Descriptors
{
    /// <summary>
    /// Label values as descriptor.proto numbers them; 2 would be a required field.
    /// </summary>
    public const int Optional = 1, Repeated = 3;

    private static void Str(PbWriter w, int n, string s)
    {
        w.Tag(n, 2);
        w.Bytes(Encoding.UTF8.GetBytes(s));
    }

    /// <summary>
    /// Strings and embedded messages share wire type 2, so this differs from Str just in taking
    /// bytes that are already encoded.
    /// </summary>
    private static void Sub(PbWriter w, int n, byte[] b)
    {
        w.Tag(n, 2);
        w.Bytes(b);
    }

    /// <summary>
    /// Wire type 0 is a varint. The cast keeps the two's complement bits, so a negative number such
    /// as -1 becomes a 64-bit value with all bits set, which is how protobuf encodes negative int32
    /// and enum numbers.
    /// </summary>
    private static void Int(PbWriter w, int n, long v)
    {
        w.Tag(n, 0);
        w.Varint((ulong)v);
    }

    /// <summary>
    /// Optional arguments left null write nothing, so a reader sees the property as absent rather
    /// than as empty or zero.
    /// </summary>
    public static byte[] Field(string name, int number, PbFieldType type, int label = Optional, string? typeName = null,
        string? def = null, int? oneof = null, bool? packed = null)
    {
        var w = new PbWriter();
        Str(w, 1, name);
        Int(w, 3, number);
        Int(w, 4, label);
        Int(w, 5, (int)type);
        if (typeName is not null)
            Str(w, 6, typeName);
        if (def is not null)
            Str(w, 7, def);
        // Packed sits inside the options submessage (field 8). Null omits the options, while false
        // writes an explicit 0, which matters because proto3 packs repeated numbers by default and
        // proto2 does not.
        if (packed is { } p)
        {
            var o = new PbWriter();
            Int(o, 2, p ? 1 : 0);
            Sub(w, 8, o.ToArray());
        }
        // Tests for null, not zero: index 0 is valid and names the first oneof of the message.
        if (oneof is { } i)
            Int(w, 9, i);
        return w.ToArray();
    }

    public static byte[] Message(string name, byte[][] fields, byte[][]? nested = null, bool mapEntry = false, string[]? oneofs = null)
    {
        var w = new PbWriter();
        Str(w, 1, name);
        foreach (var f in fields)
            Sub(w, 2, f);
        foreach (var n in nested ?? [])
            Sub(w, 3, n);
        // The map_entry option marks a nested message as the entry type of a map field.
        if (mapEntry)
        {
            var o = new PbWriter();
            Int(o, 7, 1);
            Sub(w, 7, o.ToArray());
        }
        // A field's oneof index counts positions in this list, so the order of the names matters.
        foreach (var o in oneofs ?? [])
        {
            var d = new PbWriter();
            Str(d, 1, o);
            Sub(w, 8, d.ToArray());
        }
        return w.ToArray();
    }

    /// <summary>
    /// A map entry is an ordinary message with key as field 1 and value as field 2. The valueType
    /// is needed when the value is a message or enum, which the type number alone does not
    /// identify.
    /// </summary>
    public static byte[] MapEntry(string name, PbFieldType key, PbFieldType value, string? valueType = null) =>
        Message(name, [Field("key", 1, key), Field("value", 2, value, typeName: valueType)], mapEntry: true);

    public static byte[] Enum(string name, params (string Name, int Number)[] values)
    {
        var w = new PbWriter();
        Str(w, 1, name);
        foreach (var (n, v) in values)
        {
            var e = new PbWriter();
            Str(e, 1, n);
            Int(e, 2, v);
            Sub(w, 2, e.ToArray());
        }
        return w.ToArray();
    }

    public static byte[] File(string name, string package, string syntax, byte[][] messages, byte[][]? enums = null)
    {
        var w = new PbWriter();
        Str(w, 1, name);
        Str(w, 2, package);
        foreach (var m in messages)
            Sub(w, 4, m);
        foreach (var e in enums ?? [])
            Sub(w, 5, e);
        Str(w, 12, syntax);
        return w.ToArray();
    }

    public static byte[] Set(params byte[][] files)
    {
        var w = new PbWriter();
        foreach (var f in files)
            Sub(w, 1, f);
        return w.ToArray();
    }

    /// <summary>A proto3 file with every field kind and a proto2 file with declared defaults.</summary>
    public static byte[] Sample()
    {
        // Each field number here equals the protobuf number of its type, for example 9 for string.
        // The gaps at 10 and 11 are group and message, and 14 is the enum added below.
        var scalars = new (string, int, PbFieldType)[]
        {
            ("f_double", 1, PbFieldType.Double), ("f_float", 2, PbFieldType.Float), ("f_int64", 3, PbFieldType.Int64),
            ("f_uint64", 4, PbFieldType.UInt64), ("f_int32", 5, PbFieldType.Int32), ("f_fixed64", 6, PbFieldType.Fixed64),
            ("f_fixed32", 7, PbFieldType.Fixed32), ("f_bool", 8, PbFieldType.Bool), ("f_string", 9, PbFieldType.String),
            ("f_bytes", 12, PbFieldType.Bytes), ("f_uint32", 13, PbFieldType.UInt32), ("f_sfixed32", 15, PbFieldType.SFixed32),
            ("f_sfixed64", 16, PbFieldType.SFixed64), ("f_sint32", 17, PbFieldType.SInt32), ("f_sint64", 18, PbFieldType.SInt64),
        };
        var fields = scalars.Select(s => Field(s.Item1, s.Item2, s.Item3)).ToList();
        // The leading dot makes a type name fully qualified: package t, then Color.
        fields.Add(Field("f_enum", 14, PbFieldType.Enum, typeName: ".t.Color"));
        fields.Add(Field("inner", 20, PbFieldType.Message, typeName: ".t.Inner"));
        fields.Add(Field("packed", 21, PbFieldType.Int32, Repeated));
        fields.Add(Field("names", 22, PbFieldType.String, Repeated));
        fields.Add(Field("items", 23, PbFieldType.Message, Repeated, ".t.Inner"));
        // On the wire a map is a repeated message, so these two fields point at the entry types
        // nested in All.
        fields.Add(Field("counts", 24, PbFieldType.Message, Repeated, ".t.All.CountsEntry"));
        fields.Add(Field("byid", 25, PbFieldType.Message, Repeated, ".t.All.ByidEntry"));
        fields.Add(Field("text", 26, PbFieldType.String, oneof: 0));
        fields.Add(Field("obj", 27, PbFieldType.Message, typeName: ".t.Inner", oneof: 0));
        fields.Add(Field("colors", 28, PbFieldType.Enum, Repeated, ".t.Color"));
        var all = Message("All", [.. fields],
            [MapEntry("CountsEntry", PbFieldType.String, PbFieldType.Int32), MapEntry("ByidEntry", PbFieldType.Int32, PbFieldType.Message, ".t.Inner")],
            oneofs: ["choice"]);
        // The child field refers to Inner itself, so a loader must cope with a type that mentions
        // itself.
        var inner = Message("Inner", [Field("a", 1, PbFieldType.Int32), Field("s", 2, PbFieldType.String), Field("child", 3, PbFieldType.Message, typeName: ".t.Inner")]);
        var p3 = File("all.proto", "t", "proto3", [inner, all], [Enum("Color", ("RED", 0), ("GREEN", 1), ("BLUE", 2))]);
        // Defaults are text whatever the field type: "42" for a number, "BLUE" for an enum value
        // by name. The nums and loose fields differ in the packed option alone, and plain has no
        // declared default to contrast with n.
        var old = Message("Old",
        [
            Field("n", 1, PbFieldType.Int32, def: "42"), Field("name", 2, PbFieldType.String, def: "hi"),
            Field("nums", 3, PbFieldType.Int32, Repeated, packed: true), Field("loose", 4, PbFieldType.Int32, Repeated),
            Field("c", 5, PbFieldType.Enum, typeName: ".t.Color", def: "BLUE"), Field("plain", 6, PbFieldType.Int32),
        ]);
        var p2 = File("old.proto", "t2", "proto2", [old]);
        // The proto3 file goes first because Old.c in the second file uses its .t.Color.
        return Set(p3, p2);
    }
}
