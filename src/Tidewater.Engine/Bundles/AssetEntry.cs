using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidewater.Engine.Bundles;

/// <summary>One asset in a bundle's index: how it is named, what it is and which archive entry holds its payload.</summary>
public sealed class AssetEntry
{
    /// <summary>The file name without its last extension ("npc@CarLight", "Patcher.lua_64").</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>The file name with its extension ("Patcher.lua_64.bytes").</summary>
    [JsonPropertyName("file")] public string File { get; set; } = "";

    /// <summary>The path relative to the bundle's source folder, '/'-separated, with extension.</summary>
    [JsonPropertyName("path")] public string Path { get; set; } = "";

    [JsonPropertyName("kind")]
    public string Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            _parsedKind = Unparsed;
        }
    }

    // The parsed kind, kept: every lookup by name compares kinds, and parsing is a string walk each time.
    // An int, so readers on loader threads never see half a value.
    private const int Unparsed = int.MinValue;
    private string _kind = "";
    private int _parsedKind = Unparsed;

    /// <summary>The archive entry that holds the payload.</summary>
    [JsonPropertyName("entry")] public string Entry { get; set; } = "";

    [JsonPropertyName("subAssets")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<SubAssetEntry>? SubAssets { get; set; }

    /// <summary>Kind-specific settings a decoder may read (texture filter and wrap, audio format).</summary>
    [JsonPropertyName("meta")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public SortedDictionary<string, JsonElement>? Meta { get; set; }

    [JsonIgnore]
    public AssetKind AssetKind
    {
        get
        {
            int parsed = _parsedKind;
            if (parsed == Unparsed) _parsedKind = parsed = AssetKinds.TryParse(_kind, out var k) ? (int)k : -1;
            return (AssetKind)parsed;
        }
    }

    /// <summary>
    /// True when <paramref name="query"/> names this asset: its name, its file name, its path, or its path with the
    /// asset name in place of the file name ("brush/Unlit_PaintBrush"), compared without regard to case.
    /// </summary>
    public bool Matches(string query)
    {
        if (string.IsNullOrEmpty(query)) return false;
        var q = query.Replace('\\', '/');
        if (q.Equals(Name, StringComparison.OrdinalIgnoreCase) || q.Equals(File, StringComparison.OrdinalIgnoreCase) ||
            q.Equals(Path, StringComparison.OrdinalIgnoreCase))
            return true;
        int slash = Path.LastIndexOf('/');
        return slash >= 0 && q.Length == slash + 1 + Name.Length &&
               string.Compare(Path, 0, q, 0, slash + 1, StringComparison.OrdinalIgnoreCase) == 0 &&
               string.Compare(Name, 0, q, slash + 1, Name.Length, StringComparison.OrdinalIgnoreCase) == 0;
    }

    /// <summary>True when the asset lies in <paramref name="folder"/> or below it ("" is every asset).</summary>
    public bool IsUnder(string folder)
    {
        folder = folder.Replace('\\', '/').Trim('/');
        return folder.Length == 0 || (Path.Length > folder.Length && Path[folder.Length] == '/' &&
                                      Path.StartsWith(folder, StringComparison.OrdinalIgnoreCase));
    }
}
