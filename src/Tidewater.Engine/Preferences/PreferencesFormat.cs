/*
 * Converts the preference dictionary to and from indented JSON bytes, keeping no state between
 * calls. PreferenceStore.Save calls Serialize, which makes one filtered pass over the dictionary
 * per kind, and PreferenceStore.Load calls TryParse, which sends each top-level entry to the
 * reader for its name. Reading is all or nothing: one bad entry rejects the whole input with a
 * reason, and the store then moves the file aside. Writer and readers must agree on section names,
 * kinds and the spelling of non-finite floats, so change them together.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tidewater.Engine.Preferences;

/// <summary>
/// The preferences file: one object with a format version and a section per kind, so the kind survives a
/// round trip (a float 1.0 and an int 1 are the same JSON number):
/// <c>{"version":1,"ints":{"a":1},"floats":{"b":0.5},"strings":{"lan":"zh"}}</c>.
/// Non-finite floats, which JSON numbers cannot hold, are written as the strings "NaN", "Infinity", "-Infinity".
/// </summary>
internal static class PreferencesFormat
{
    /// <summary>
    /// Written into each file and compared for equality on reading, so raising it makes existing
    /// files fail to parse and be set aside unless ReadVersion also learns to accept the old
    /// number.
    /// </summary>
    public const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,

        // The file is ours, never embedded in HTML; keep Chinese and other text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Takes no lock itself and enumerates the dictionary three times, so the caller must keep it
    /// unchanged meanwhile; PreferenceStore.Save does so by calling under its value lock.
    /// </summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending output into the buffer;
        // reading the buffer before that could give truncated JSON.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            WriteSection(writer, "ints", values, PreferenceKind.Int);
            WriteSection(writer, "floats", values, PreferenceKind.Float);
            WriteSection(writer, "strings", values, PreferenceKind.String);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a file's bytes; on any deviation from the layout returns false and why.</summary>
    public static bool TryParse(byte[] bytes, out Dictionary<string, PreferenceValue> values, out string error)
    {
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        error = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the top level is " + root.ValueKind + ", not an object";
                return false;
            }

            // Entries are handled in file order and none is required, so an absent section just
            // adds no values and {} parses to an empty dictionary.
            foreach (var section in root.EnumerateObject())
            {
                var ok = section.Name switch
                {
                    "version" => ReadVersion(section.Value, out error),
                    "ints" => ReadSection(section.Value, PreferenceKind.Int, values, out error),
                    "floats" => ReadSection(section.Value, PreferenceKind.Float, values, out error),
                    "strings" => ReadSection(section.Value, PreferenceKind.String, values, out error),
                    _ => Reject($"unknown entry \"{section.Name}\"", out error),
                };
                if (!ok)
                {
                    // Sections read before the bad one have already added their values; clearing
                    // keeps a failed parse from handing back half a file.
                    values.Clear();
                    return false;
                }
            }

            return true;
        }
        catch (JsonException ex)
        {
            values.Clear();
            error = ex.Message;
            return false;
        }
    }

    private static void WriteSection(Utf8JsonWriter writer, string name, IReadOnlyDictionary<string, PreferenceValue> values, PreferenceKind kind)
    {
        writer.WriteStartObject(name);
        // Ordinal sorting makes the output depend on the contents alone, not on the order in which
        // keys were set.
        foreach (var (key, value) in values.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case PreferenceKind.Int:
                    writer.WriteNumber(key, value.Int);
                    break;
                case PreferenceKind.Float when float.IsFinite(value.Float):
                    writer.WriteNumber(key, value.Float);
                    break;
                // Reached only when the finite guard above fails. The invariant culture yields
                // exactly the three spellings TryReadValue matches; a localised symbol would make
                // the file unreadable.
                case PreferenceKind.Float:
                    writer.WriteString(key, value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString(key, value.Text);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    private static bool ReadVersion(JsonElement element, out string error)
    {
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var version) && version == Version)
        {
            error = string.Empty;
            return true;
        }

        // A newer layout is kept aside rather than misread and overwritten.
        return Reject("unsupported version " + element.GetRawText(), out error);
    }

    private static bool ReadSection(JsonElement section, PreferenceKind kind, Dictionary<string, PreferenceValue> values, out string error)
    {
        if (section.ValueKind != JsonValueKind.Object)
        {
            return Reject($"the {kind} section is {section.ValueKind}, not an object", out error);
        }

        foreach (var entry in section.EnumerateObject())
        {
            if (!TryReadValue(entry.Value, kind, out var value))
            {
                return Reject($"\"{entry.Name}\" is not a valid {kind} ({entry.Value.GetRawText()})", out error);
            }

            // The indexer lets a repeated key overwrite the earlier value, even across sections:
            // "a" in ints and later in strings ends up a string.
            values[entry.Name] = value;
        }

        error = string.Empty;
        return true;
    }

    private static bool TryReadValue(JsonElement element, PreferenceKind kind, out PreferenceValue value)
    {
        value = default;
        switch (kind)
        {
            // TryGetInt32 refuses fractions and out-of-range numbers, so 1.5 or 3000000000 under
            // ints rejects the file rather than being rounded or wrapped.
            case PreferenceKind.Int when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i):
                value = PreferenceValue.Of(i);
                return true;
            // A number too large for a float, such as 1e99, can come back as infinity, so the
            // finite check rejects it; infinity is accepted only in its string form.
            case PreferenceKind.Float when element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f) && float.IsFinite(f):
                value = PreferenceValue.Of(f);
                return true;
            case PreferenceKind.Float when element.ValueKind == JsonValueKind.String:
                var special = element.GetString() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => (float?)null,
                };
                // Other strings fail, including numeric text such as "0.5" and different casing
                // such as "nan".
                if (special is null)
                {
                    return false;
                }

                value = PreferenceValue.Of(special.Value);
                return true;
            case PreferenceKind.String when element.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(element.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static bool Reject(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
