using System.Text.Json;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// The build's bundle list: names in manifest order, direct dependencies as stored, recursive dependencies
/// computed (each dependency after the ones it needs), and a content hash per bundle.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly string[] _names;
    private readonly Dictionary<string, ManifestBundle> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string[]> _closure = new(StringComparer.OrdinalIgnoreCase);

    public AssetBundleManifest(ManifestData data)
    {
        Name = BundleFormat.ManifestAssetName;
        var names = new List<string>();
        foreach (var b in data.Bundles)
        {
            if (string.IsNullOrEmpty(b.Name)) throw new FormatException("a manifest bundle has no name");
            if (!_byName.TryAdd(b.Name, b)) throw new FormatException($"bundle {b.Name} is listed twice");
            names.Add(b.Name);
        }
        _names = names.ToArray();
    }

    /// <summary>Parses the manifest's JSON; throws <see cref="FormatException"/> when it is not a manifest.</summary>
    public static AssetBundleManifest Parse(string json)
    {
        ManifestData? data;
        if (json.Length > BundleLimits.MaxManifestBytes)
            throw new FormatException($"manifest is {json.Length} characters, above the cap of {BundleLimits.MaxManifestBytes}");
        try { data = JsonSerializer.Deserialize<ManifestData>(json, BundleFormat.Json); }
        catch (JsonException e) { throw new FormatException("manifest is not valid JSON: " + e.Message, e); }
        if (data?.Bundles is null) throw new FormatException("manifest has no bundle list");
        return new AssetBundleManifest(data);
    }

    /// <summary>Every bundle name, in manifest order.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    public bool Contains(string bundleName) => _byName.ContainsKey(bundleName);

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var b) ? b.Dependencies.ToArray() : [];

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> needs, directly or through others, each listed once and after
    /// its own dependencies, so loading in this order never meets a missing dependency.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        if (_closure.TryGetValue(bundleName, out var cached)) return (string[])cached.Clone();
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleName };
        Visit(bundleName, order, seen);
        var result = order.ToArray();
        _closure[bundleName] = result;
        return (string[])result.Clone();
    }

    /// <summary>The bundle's content hash, or "" for an unknown bundle.</summary>
    public string GetAssetBundleHash(string bundleName) => _byName.TryGetValue(bundleName, out var b) ? b.Hash : "";

    private void Visit(string name, List<string> order, HashSet<string> seen)
    {
        if (!_byName.TryGetValue(name, out var b)) return;
        foreach (var d in b.Dependencies)
        {
            // The bundler rejects cycles; a hand-made manifest with one still terminates.
            if (!seen.Add(d)) continue;
            Visit(d, order, seen);
            order.Add(d);
        }
    }
}
