using System.Xml;
using System.Xml.Linq;
using Tidewater.Engine.Logging;

namespace Tidewater.UI.Text;

/// <summary>
/// The toolkit's strings source: a language table loaded from XML
/// (&lt;resources&gt;&lt;string name="key"&gt;text&lt;/string&gt;...&lt;/resources&gt;). Text elements of
/// package components that carry a key take their text from it when their component is created.
/// </summary>
public static class UIStrings
{
    private static Dictionary<string, string> s_strings = new(StringComparer.Ordinal);

    /// <summary>True once a table has been installed.</summary>
    public static bool loaded { get; private set; }

    public static int count => s_strings.Count;

    /// <summary>Installs the table in <paramref name="xml"/>; false (table unchanged) when it is not readable.</summary>
    public static bool LoadFromXML(string? xml)
    {
        if (string.IsNullOrWhiteSpace(xml))
        {
            Log.Warning("string table: empty XML");
            return false;
        }
        try
        {
            var doc = XDocument.Parse(xml);
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var e in doc.Root?.Elements("string") ?? [])
            {
                var key = (string?)e.Attribute("name");
                if (!string.IsNullOrEmpty(key)) table[key] = e.Value;
            }
            s_strings = table;
            loaded = true;
            return true;
        }
        catch (XmlException ex)
        {
            Log.Error($"string table: bad XML ({ex.Message})");
            return false;
        }
    }

    /// <summary>The text for <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public static string Get(string key, string fallback = "") => s_strings.TryGetValue(key, out var v) ? v : fallback;

    public static bool TryGet(string key, out string value) => s_strings.TryGetValue(key, out value!);

    public static void Clear()
    {
        s_strings = new(StringComparer.Ordinal);
        loaded = false;
    }
}
