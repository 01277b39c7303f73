using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles;

public sealed partial class AssetBundle
{
    private readonly object _cacheGate = new();
    private readonly Dictionary<(int Asset, int Sub), EngineObject> _cache = new();
    private readonly Dictionary<int, byte[]> _prefetched = new();
    private Dictionary<string, int[]>? _byName;

    /// <summary>Every asset's name, as the index spells it.</summary>
    public string[] GetAllAssetNames() => Assets.Select(a => a.Name).ToArray();

    /// <summary>True when an asset of any kind answers to <paramref name="name"/>.</summary>
    public bool Contains(string name) => Assets.Any(a => a.Matches(name));

    /// <summary>
    /// The asset <paramref name="name"/> of <paramref name="kind"/> (matched by name, file name or path without
    /// regard to case), or null. Asking for a sprite by a texture's name gives that texture's sprite of the same
    /// name, else its first sprite; failing that, any sprite of that name.
    /// </summary>
    public EngineObject? LoadAsset(string name, AssetKind kind)
    {
        if (!CheckOpen(name)) return null;
        var (asset, sub) = Locate(name, kind);
        return asset < 0 ? null : Decode(asset, sub);
    }

    public T? LoadAsset<T>(string name, AssetKind kind) where T : EngineObject => LoadAsset(name, kind) as T;

    /// <summary>Every asset of <paramref name="kind"/> in index order; for sprites every sprite of every texture.</summary>
    public EngineObject[] LoadAllAssets(AssetKind kind)
    {
        if (!CheckOpen("*")) return [];
        var list = new List<EngineObject>();
        foreach (var (asset, sub) in AllOfKind(kind))
            if (Decode(asset, sub) is { } o) list.Add(o);
        return list.ToArray();
    }

    /// <summary>
    /// The asset <paramref name="name"/> with its sub-assets: for <see cref="AssetKind.Sprite"/> the sprites of
    /// the texture of that name, for other kinds the asset alone.
    /// </summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, AssetKind kind)
    {
        if (!CheckOpen(name)) return [];
        var list = new List<EngineObject>();
        foreach (var (asset, sub) in WithSubAssets(name, kind))
            if (Decode(asset, sub) is { } o) list.Add(o);
        return list.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string name, AssetKind kind)
    {
        var (asset, sub) = IsAlive ? Locate(name, kind) : (-1, -1);
        return LoadAsync(asset < 0 ? [] : [(asset, sub)], () => LoadAsset(name, kind) is { } o ? [o] : []);
    }

    public AssetBundleRequest LoadAllAssetsAsync(AssetKind kind) =>
        LoadAsync(IsAlive ? AllOfKind(kind).ToList() : [], () => LoadAllAssets(kind));

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, AssetKind kind) =>
        LoadAsync(IsAlive ? WithSubAssets(name, kind).ToList() : [], () => LoadAssetWithSubAssets(name, kind));

    /// <summary>The stored bytes of an asset, undecoded; null when absent or damaged.</summary>
    public byte[]? ReadPayload(string name, AssetKind kind)
    {
        if (!CheckOpen(name)) return null;
        var (asset, _) = Locate(name, kind);
        if (asset < 0) return null;
        var entry = Assets[asset];
        var bytes = _archive.ReadPayload(entry, out var error);
        if (bytes is null) Log.Error($"AssetBundle {Label}: asset {entry.Name}: {error}");
        return bytes;
    }

    // ---- lookup ----

    /// <summary>
    /// The assets <paramref name="query"/> names (<see cref="AssetEntry.Matches"/>), in index order, from a table
    /// of every spelling an asset answers to, made on the first lookup: a bundle of many assets is then not
    /// scanned once per asset loaded.
    /// </summary>
    private int[] Named(string query)
    {
        if (string.IsNullOrEmpty(query)) return [];
        var table = Volatile.Read(ref _byName) ?? BuildNameTable();
        return table.TryGetValue(query.Replace('\\', '/'), out var found) ? found : [];
    }

    private Dictionary<string, int[]> BuildNameTable()
    {
        var lists = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase);
        var assets = Assets;
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            int slash = a.Path.LastIndexOf('/');
            foreach (var key in new[] { a.Name, a.File, a.Path, slash >= 0 ? a.Path[..(slash + 1)] + a.Name : null })
            {
                if (string.IsNullOrEmpty(key)) continue;
                if (!lists.TryGetValue(key, out var list)) lists[key] = list = new List<int>();
                if (list.Count == 0 || list[^1] != i) list.Add(i);
            }
        }
        var table = new Dictionary<string, int[]>(lists.Count, StringComparer.OrdinalIgnoreCase);
        foreach (var (key, list) in lists) table[key] = list.ToArray();
        // Two threads may both build it; either table is the same.
        return Interlocked.CompareExchange(ref _byName, table, null) ?? table;
    }

    private (int Asset, int Sub) Locate(string name, AssetKind kind)
    {
        var assets = Assets;
        if (kind == AssetKind.Sprite)
        {
            foreach (int i in Named(name))
            {
                var a = assets[i];
                if (a.AssetKind != AssetKind.Texture || a.SubAssets is not { Count: > 0 } subs) continue;
                int same = subs.FindIndex(s => string.Equals(s.Name, a.Name, StringComparison.OrdinalIgnoreCase));
                return (i, same >= 0 ? same : 0);
            }
            for (int i = 0; i < assets.Count; i++)
            {
                if (assets[i].AssetKind != AssetKind.Texture || assets[i].SubAssets is not { } subs) continue;
                int j = subs.FindIndex(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
                if (j >= 0) return (i, j);
            }
            return (-1, -1);
        }
        foreach (int i in Named(name))
            if (assets[i].AssetKind == kind) return (i, -1);
        return (-1, -1);
    }

    private IEnumerable<(int Asset, int Sub)> AllOfKind(AssetKind kind)
    {
        var assets = Assets;
        for (int i = 0; i < assets.Count; i++)
        {
            if (kind == AssetKind.Sprite)
            {
                if (assets[i].AssetKind != AssetKind.Texture || assets[i].SubAssets is not { } subs) continue;
                for (int j = 0; j < subs.Count; j++) yield return (i, j);
            }
            else if (assets[i].AssetKind == kind) yield return (i, -1);
        }
    }

    private IEnumerable<(int Asset, int Sub)> WithSubAssets(string name, AssetKind kind)
    {
        var assets = Assets;
        if (kind != AssetKind.Sprite)
        {
            var (asset, _) = Locate(name, kind);
            if (asset >= 0) yield return (asset, -1);
            yield break;
        }
        for (int i = 0; i < assets.Count; i++)
        {
            if (assets[i].AssetKind != AssetKind.Texture || !assets[i].Matches(name) || assets[i].SubAssets is not { } subs) continue;
            for (int j = 0; j < subs.Count; j++) yield return (i, j);
            yield break;
        }
    }

    // ---- decoding ----

    private EngineObject? Decode(int asset, int sub)
    {
        lock (_cacheGate)
        {
            if (_cache.TryGetValue((asset, sub), out var hit) && hit.IsAlive) return hit;
        }
        var entry = Assets[asset];
        EngineObject? owner = null;
        SubAssetEntry? subEntry = null;
        byte[] payload;
        AssetKind kind;
        if (sub >= 0)
        {
            owner = Decode(asset, -1);
            if (owner is null) return null;
            subEntry = entry.SubAssets![sub];
            payload = [];
            kind = AssetKind.Sprite;
        }
        else
        {
            kind = entry.AssetKind;
            byte[]? bytes;
            lock (_cacheGate)
            {
                if (_prefetched.Remove(asset, out bytes)) { }
            }
            bytes ??= _archive.ReadPayload(entry, out var error) ?? Fail(entry, error);
            if (bytes is null) return null;
            payload = bytes;
        }
        var decoder = AssetDecoders.Find(kind);
        if (decoder is null)
        {
            Log.Error($"AssetBundle {Label}: no decoder is registered for {AssetKinds.ToText(kind)} assets, so {subEntry?.Name ?? entry.Name} cannot load");
            return null;
        }
        EngineObject? result;
        try
        {
            result = decoder(new AssetDecodeContext(this, entry, payload, subEntry, owner));
        }
        catch (Exception e)
        {
            Log.Error($"AssetBundle {Label}: {AssetKinds.ToText(kind)} {subEntry?.Name ?? entry.Name} cannot be decoded: {e.Message}");
            return null;
        }
        if (result is null) return null;
        if (string.IsNullOrEmpty(result.Name)) result.Name = subEntry?.Name ?? entry.Name;
        lock (_cacheGate) _cache[(asset, sub)] = result;
        return result;
    }

    private byte[]? Fail(AssetEntry entry, string error)
    {
        Log.Error($"AssetBundle {Label}: asset {entry.Name}: {error}");
        return null;
    }

    private AssetBundleRequest LoadAsync(List<(int Asset, int Sub)> targets, Func<EngineObject[]> finish)
    {
        var request = new AssetBundleRequest();
        var ticket = new ResultTicket(MainThread.NewWork(), 0);
        Task.Run(() =>
        {
            // Decompression happens here; decoding (which makes engine objects) on the main thread.
            try
            {
                foreach (var (asset, _) in targets.DistinctBy(t => t.Asset))
                {
                    if (!IsAlive) break;
                    lock (_cacheGate)
                    {
                        if (_cache.ContainsKey((asset, -1)) || _prefetched.ContainsKey(asset)) continue;
                    }
                    var bytes = _archive.ReadPayload(Assets[asset], out _);
                    if (bytes is null) continue; // the main-thread decode reports it
                    lock (_cacheGate) _prefetched[asset] = bytes;
                }
            }
            catch (Exception)
            {
                // Nothing is prefetched; the main-thread load reads again and logs what went wrong.
            }
            finally
            {
                MainThread.Post(ticket, () => request.Complete(IsAlive ? finish() : []));
            }
        });
        return request;
    }

    // The name for scripts, the source for whoever has to find the file.
    private string Label => Source == Name ? Name : $"{Name} ({Source})";

    private bool CheckOpen(string name)
    {
        if (IsAlive) return true;
        Log.Error($"AssetBundle {Name} is unloaded; cannot load {name}");
        return false;
    }
}
