using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// Writes a bundle file. Assets and archive entries are sorted and stamped with a fixed time, so the same
/// assets always give the same bytes whatever order they were added in.
/// </summary>
public sealed class BundleWriter
{
    private readonly Dictionary<string, byte[]> _payloads = new(StringComparer.Ordinal);
    private readonly List<AssetEntry> _assets = new();

    public BundleWriter(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AssetEntry> Assets => _assets;

    /// <summary>Adds an asset. <paramref name="path"/> is its '/'-path inside the bundle's source and must be unique per kind.</summary>
    public AssetEntry Add(string path, AssetKind kind, byte[] payload, string? name = null,
        List<SubAssetEntry>? subAssets = null, SortedDictionary<string, JsonElement>? meta = null)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        if (path.Length == 0) throw new ArgumentException("an asset needs a path", nameof(path));
        string file = path[(path.LastIndexOf('/') + 1)..];
        string entry = "payload/" + AssetKinds.ToText(kind) + "/" + path;
        if (_payloads.ContainsKey(entry)) throw new InvalidOperationException($"{path} is already in bundle {Name} as {AssetKinds.ToText(kind)}");
        _payloads[entry] = payload;
        var asset = new AssetEntry
        {
            Name = name ?? StripExtension(file),
            File = file,
            Path = path,
            Kind = AssetKinds.ToText(kind),
            Entry = entry,
            SubAssets = subAssets,
            Meta = meta,
        };
        _assets.Add(asset);
        return asset;
    }

    public byte[] ToBytes()
    {
        var index = new BundleIndex
        {
            Name = Name,
            Assets = _assets.OrderBy(a => a.Path, StringComparer.Ordinal).ThenBy(a => a.Kind, StringComparer.Ordinal).ToList(),
        };
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            WriteEntry(zip, BundleFormat.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, BundleFormat.Json));
            foreach (var key in _payloads.Keys.Order(StringComparer.Ordinal)) WriteEntry(zip, key, _payloads[key]);
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so a failed write leaves no half file.</summary>
    public void WriteTo(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>"car.template.json" → "car"; "Patcher.lua_64.bytes" → "Patcher.lua_64".</summary>
    public static string StripExtension(string file)
    {
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] data)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = BundleFormat.EntryTime;
        using var s = e.Open();
        s.Write(data);
    }
}
