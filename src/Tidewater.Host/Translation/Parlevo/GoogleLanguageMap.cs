using Tidewater.Engine.Bundles;
using Tidewater.Engine.Resources;

namespace Parlevo;

/// <summary>
/// Language names to service language codes, from the built-in text resource "GoogleLanguageMap" (one
/// line per language: name, a comma, code). Loaded once, on first use.
/// </summary>
public static class GoogleLanguageMap
{
    public const string ResourceName = "GoogleLanguageMap";

    private static readonly OrderedDictionary<string, string> dic = new(StringComparer.Ordinal);
    private static bool s_loaded;

    /// <summary>The map as far as it was loaded, without loading it.</summary>
    internal static IReadOnlyDictionary<string, string> LoadedMap => dic;

    /// <summary>
    /// The map, loading it on first use. A bad line stops the load there: the lines before it stay, the map
    /// is not loaded again, and this first call throws <see cref="FormatException"/> naming the line.
    /// </summary>
    public static IReadOnlyDictionary<string, string> GetMap()
    {
        if (!s_loaded)
        {
            s_loaded = true;
            Load();
        }

        return dic;
    }

    /// <summary>The code for a language name: an exact name first, then the first name that contains or is contained in it, or shares a word with it.</summary>
    public static string? Get(string key)
    {
        var map = GetMap();
        key ??= string.Empty;
        if (map.TryGetValue(key, out var exact) && !string.IsNullOrEmpty(exact))
            return exact;
        foreach (var (name, code) in dic)
        {
            if (name.Contains(key, StringComparison.Ordinal) || key.Contains(name, StringComparison.Ordinal))
                return code;
            if (name.Contains(' ', StringComparison.Ordinal) && !string.IsNullOrEmpty(code))
            {
                foreach (var word in name.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (key.Contains(word, StringComparison.Ordinal))
                        return code;
                }
            }
        }

        return null;
    }

    /// <summary>Reads the resource into the map.</summary>
    public static void Load()
    {
        var text = BuiltinResources.Load<TextAsset>(ResourceName, AssetKind.TextAsset)?.Text
            ?? throw new FileNotFoundException("the built-in resource \"" + ResourceName + "\" is missing");
        LoadText(text);
    }

    internal static void LoadText(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var fields = lines[i].Split(',');
            if (fields.Length < 2)
                throw new FormatException(ResourceName + " line " + (i + 1) + " has no comma");
            var name = fields[0].Trim();
            if (!dic.TryAdd(name, fields[1].Trim()))
                throw new FormatException(ResourceName + " line " + (i + 1) + " repeats the name \"" + name + "\"");
        }
    }

    /// <summary>Forgets the map; with <paramref name="text"/>, loads it from that text instead of the resource.</summary>
    internal static void ResetToProcessStart(string? text = null)
    {
        dic.Clear();
        s_loaded = text is not null;
        if (text is not null)
            LoadText(text);
    }
}
