/*
 * Parses serialized protobuf descriptor sets into message and enum types that are looked up by
 * full name. Load passes each file entry to ReadFile, which hands its parts to ReadEnum and
 * ReadMessage, and ReadMessage calls itself for nested types. The results collect in dictionaries
 * local to the call, and fields carry only type names until Resolve links them to type objects.
 * Load changes the shared Messages and Enums only after that, so a set that fails to parse or
 * resolve leaves them as they were.
 */
using System.Text;

namespace Tidewater.Host.Net.Pb;

/// <summary>The types loaded from descriptor sets, by full name without the leading dot.</summary>
public sealed class PbRegistry
{
    public Dictionary<string, PbMessageType> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbEnumType> Enums { get; } = new(StringComparer.Ordinal);

    /// <summary>Decode enum fields as names (true) or numbers.</summary>
    public bool EnumAsName { get; set; } = true;

    /// <summary>Fill defaults of absent fields on decode (proto3 scalars, proto2 declared defaults).</summary>
    public bool DefaultValues { get; set; } = true;

    /// <summary>
    /// Descriptors write type references as ".pkg.Type" while the keys have no leading dot. One dot
    /// is removed, so both spellings find the same entry.
    /// </summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    public PbMessageType? FindMessage(string name) => Messages.GetValueOrDefault(Normalize(name));

    public PbEnumType? FindEnum(string name) => Enums.GetValueOrDefault(Normalize(name));

    public void Clear()
    {
        Messages.Clear();
        Enums.Clear();
    }

    /// <summary>Removes one type by name.</summary>
    public void Clear(string name)
    {
        Messages.Remove(Normalize(name));
        Enums.Remove(Normalize(name));
    }

    /// <summary>Loads a serialized FileDescriptorSet; types of the same name are replaced.</summary>
    /// <exception cref="PbException">The bytes are not a descriptor set, or a field names an unknown type.</exception>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var messages = new Dictionary<string, PbMessageType>(StringComparer.Ordinal);
        var enums = new Dictionary<string, PbEnumType>(StringComparer.Ordinal);
        var r = new PbReader(descriptorSet);
        while (!r.End)
        {
            var (n, wt) = r.Tag();
            if (n == 1 && wt == 2)
                ReadFile(r.Bytes(), messages, enums);
            else
                r.Skip(wt);
        }
        // resolve against what is loaded already plus the new set, then commit
        foreach (var m in messages.Values)
            foreach (var f in m.Fields)
                Resolve(f, messages, enums);
        foreach (var (k, v) in messages)
            Messages[k] = v;
        foreach (var (k, v) in enums)
            Enums[k] = v;
    }

    /// <summary>
    /// Runs after the whole set is read, so a field may refer to a type declared later or in
    /// another file of the set. The new set is searched before the loaded types, so a field links
    /// to the replacement when both hold the name. Scalar fields need no link and return at once.
    /// </summary>
    private void Resolve(PbField f, Dictionary<string, PbMessageType> messages, Dictionary<string, PbEnumType> enums)
    {
        if (f.Type is not (PbFieldType.Message or PbFieldType.Enum or PbFieldType.Group))
            return;
        var name = Normalize(f.TypeName ?? throw new PbException("field '" + f.Name + "' has no type name"));
        if (f.Type == PbFieldType.Enum)
            f.Enum = enums.GetValueOrDefault(name) ?? Enums.GetValueOrDefault(name) ?? throw new PbException("unknown enum type '" + name + "'");
        else if (f.Type == PbFieldType.Message)
            f.Message = messages.GetValueOrDefault(name) ?? Messages.GetValueOrDefault(name) ?? throw new PbException("unknown message type '" + name + "'");
        else
            throw new PbException("groups are not supported (field '" + f.Name + "')");
    }

    /// <summary>
    /// Malformed UTF-8 does not throw; the decoder puts U+FFFD in its place.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);

    private static void ReadFile(ReadOnlySpan<byte> data, Dictionary<string, PbMessageType> messages, Dictionary<string, PbEnumType> enums)
    {
        var package = "";
        var proto3 = false;
        // Kept as bytes until the loop ends, because the package and syntax that ReadEnum and
        // ReadMessage depend on may follow the types in the data. The bytes are copied since a
        // span cannot be stored in a list.
        var messageBlobs = new List<byte[]>();
        var enumBlobs = new List<byte[]>();
        var r = new PbReader(data);
        while (!r.End)
        {
            var (n, wt) = r.Tag();
            // Number and wire type must both match; a known number with another wire type goes to
            // Skip, which leaves the reader at the next tag.
            switch (n, wt)
            {
                case (2, 2):
                    package = Text(r.Bytes());
                    break;
                case (4, 2):
                    messageBlobs.Add(r.Bytes().ToArray());
                    break;
                case (5, 2):
                    enumBlobs.Add(r.Bytes().ToArray());
                    break;
                case (12, 2):
                    proto3 = Text(r.Bytes()) == "proto3";
                    break;
                default:
                    r.Skip(wt);
                    break;
            }
        }
        // With package "a.b", message "C" becomes "a.b.C"; without a package the name stands
        // alone, with no leading dot, which is the form Normalize produces.
        var scope = package.Length == 0 ? "" : package + ".";
        foreach (var b in enumBlobs)
            ReadEnum(b, scope, enums);
        foreach (var b in messageBlobs)
            ReadMessage(b, scope, proto3, messages, enums);
    }

    private static void ReadEnum(ReadOnlySpan<byte> data, string scope, Dictionary<string, PbEnumType> enums)
    {
        string? name = null;
        // Values wait here because the enum object needs its name first, and the name may come at
        // any position.
        var values = new List<(string, int)>();
        var r = new PbReader(data);
        while (!r.End)
        {
            var (n, wt) = r.Tag();
            if (n == 1 && wt == 2)
                name = Text(r.Bytes());
            else if (n == 2 && wt == 2)
                values.Add(ReadEnumValue(r.Bytes()));
            else
                r.Skip(wt);
        }
        var e = new PbEnumType(scope + (name ?? throw new PbException("enum without a name")));
        foreach (var (vn, vv) in values)
            e.Add(vn, vv);
        enums[e.FullName] = e;
    }

    private static (string, int) ReadEnumValue(ReadOnlySpan<byte> data)
    {
        var name = "";
        // Stays 0 when the number is absent. The cast below keeps the low 32 bits, which restores
        // negatives: -1 arrives as a 64-bit varint of all ones and becomes -1 again.
        var number = 0;
        var r = new PbReader(data);
        while (!r.End)
        {
            var (n, wt) = r.Tag();
            if (n == 1 && wt == 2)
                name = Text(r.Bytes());
            else if (n == 2 && wt == 0)
                number = (int)r.Varint();
            else
                r.Skip(wt);
        }
        return (name, number);
    }

    private static void ReadMessage(ReadOnlySpan<byte> data, string scope, bool proto3,
        Dictionary<string, PbMessageType> messages, Dictionary<string, PbEnumType> enums)
    {
        string? name = null;
        // Fields and nested types are gathered first, since the name that the message object and
        // the nested scope need may arrive after them.
        var fields = new List<byte[]>();
        var nested = new List<byte[]>();
        var nestedEnums = new List<byte[]>();
        var mapEntry = false;
        var r = new PbReader(data);
        while (!r.End)
        {
            var (n, wt) = r.Tag();
            switch (n, wt)
            {
                case (1, 2):
                    name = Text(r.Bytes());
                    break;
                case (2, 2):
                    fields.Add(r.Bytes().ToArray());
                    break;
                case (3, 2):
                    nested.Add(r.Bytes().ToArray());
                    break;
                case (4, 2):
                    nestedEnums.Add(r.Bytes().ToArray());
                    break;
                case (7, 2):
                    // An options block without field 7 yields null and counts as not a map entry.
                    mapEntry = ReadBoolOption(r.Bytes(), 7) ?? false;
                    break;
                default:
                    r.Skip(wt);
                    break;
            }
        }
        var m = new PbMessageType(scope + (name ?? throw new PbException("message without a name")), proto3) { IsMapEntry = mapEntry };
        foreach (var f in fields)
            m.Add(ReadField(f, proto3));
        // A second message with the same full name in this set replaces the earlier one.
        messages[m.FullName] = m;
        // Nested types use the outer full name as their scope: "D" inside "a.b.C" becomes
        // "a.b.C.D".
        var inner = m.FullName + ".";
        foreach (var b in nestedEnums)
            ReadEnum(b, inner, enums);
        foreach (var b in nested)
            ReadMessage(b, inner, proto3, messages, enums);
    }

    /// <summary>
    /// Null means the option is absent, which lets ReadField tell an unset packed option from one
    /// set to false. If the number repeats, the last value wins.
    /// </summary>
    private static bool? ReadBoolOption(ReadOnlySpan<byte> options, int number)
    {
        bool? v = null;
        var r = new PbReader(options);
        while (!r.End)
        {
            var (n, wt) = r.Tag();
            if (n == number && wt == 0)
                v = r.Varint() != 0;
            else
                r.Skip(wt);
        }
        return v;
    }

    private static PbField ReadField(ReadOnlySpan<byte> data, bool proto3)
    {
        string name = "", typeName = "";
        string? defaultValue = null;
        // Starting values for what the descriptor omits: label 1 is not repeated, oneof -1 means
        // none, and type 0 fails the range check below.
        int number = 0, label = 1, type = 0, oneof = -1;
        bool? packed = null;
        var proto3Optional = false;
        var r = new PbReader(data);
        while (!r.End)
        {
            var (n, wt) = r.Tag();
            switch (n, wt)
            {
                case (1, 2):
                    name = Text(r.Bytes());
                    break;
                case (3, 0):
                    number = (int)r.Varint();
                    break;
                case (4, 0):
                    label = (int)r.Varint();
                    break;
                case (5, 0):
                    type = (int)r.Varint();
                    break;
                case (6, 2):
                    typeName = Text(r.Bytes());
                    break;
                case (7, 2):
                    defaultValue = Text(r.Bytes());
                    break;
                case (8, 2):
                    packed = ReadBoolOption(r.Bytes(), 2);
                    break;
                case (9, 0):
                    oneof = (int)r.Varint();
                    break;
                case (17, 0):
                    proto3Optional = r.Varint() != 0;
                    break;
                default:
                    r.Skip(wt);
                    break;
            }
        }
        // Checked before the cast to PbFieldType, because an enum cast accepts any number.
        if (type is < 1 or > 18)
            throw new PbException("field '" + name + "' has unknown type " + type);
        // An empty type name becomes null so that Resolve rejects it for message and enum fields.
        // A proto3 optional field drops its oneof index, so only the Proto3Optional flag marks it.
        var f = new PbField
        {
            Name = name,
            Number = number,
            Type = (PbFieldType)type,
            Repeated = label == 3,
            TypeName = typeName.Length > 0 ? typeName : null,
            DefaultValue = defaultValue,
            Proto3Optional = proto3Optional,
            Oneof = proto3Optional ? -1 : oneof,
        };
        // proto3 packs repeated scalars unless told not to; proto2 only when asked
        f.Packed = f.Repeated && f.IsPackable && (packed ?? proto3);
        return f;
    }
}
