using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// An opened bundle file. Assets are decoded on first load and cached, so loading the same asset twice gives
/// the same object. <see cref="Unload"/> closes it; with true it also destroys every object loaded from it.
/// A file that is not a bundle gives null and an error log line, never an exception.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private static readonly object s_registryGate = new();
    private static readonly List<AssetBundle> s_loaded = new();

    private readonly BundleArchive _archive;

    private AssetBundle(BundleArchive archive, string name, string source)
    {
        _archive = archive;
        Name = name;
        Source = source;
        lock (s_registryGate) s_loaded.Add(this);
    }

    /// <summary>Where the bundle came from: a file path, or "memory".</summary>
    public string Source { get; }

    /// <summary>The index entries, in index order.</summary>
    public IReadOnlyList<AssetEntry> Assets => _archive.Index.Assets;

    /// <summary>Every bundle opened and not yet unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_registryGate) return s_loaded.ToArray();
    }

    /// <summary>A loaded bundle by name (without regard to case), or null.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        lock (s_registryGate)
        {
            foreach (var b in s_loaded)
                if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) return b;
        }
        return null;
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    // ---- opening ----

    /// <summary>Opens a bundle file synchronously; null (and an error log line) when missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var (archive, error) = OpenFile(path);
        if (archive is null)
        {
            Log.Error($"AssetBundle {path}: {error}");
            return null;
        }
        return Create(archive, path);
    }

    /// <summary>Opens a bundle from bytes; null (and an error log line) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string source = "memory")
    {
        var archive = BundleArchive.Open(data, out var error);
        if (archive is null)
        {
            Log.Error($"AssetBundle {source}: {error}");
            return null;
        }
        return Create(archive, source);
    }

    /// <summary>Reads and checks the file on a worker thread; the bundle object is made on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        var ticket = new ResultTicket(MainThread.NewWork(), 0);
        Task.Run(() =>
        {
            var (archive, error) = OpenFile(path);
            MainThread.Post(ticket, () => CompleteOpen(request, archive, error, path));
        }).ContinueWith(t => MainThread.Post(ticket, () => request.Complete(null, t.Exception?.GetBaseException().Message ?? "open failed")),
            TaskContinuationOptions.OnlyOnFaulted);
        return request;
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, string source = "memory")
    {
        var request = new AssetBundleCreateRequest();
        var ticket = new ResultTicket(MainThread.NewWork(), 0);
        Task.Run(() =>
        {
            var archive = BundleArchive.Open(data, out var error);
            MainThread.Post(ticket, () => CompleteOpen(request, archive, error, source));
        }).ContinueWith(t => MainThread.Post(ticket, () => request.Complete(null, t.Exception?.GetBaseException().Message ?? "open failed")),
            TaskContinuationOptions.OnlyOnFaulted);
        return request;
    }

    /// <summary>
    /// True when <paramref name="path"/> is a complete, undamaged bundle (every payload read and its CRC checked).
    /// Opens nothing that stays loaded; the bundle cache uses it before accepting a download.
    /// </summary>
    public static bool Verify(string path, out string error)
    {
        var (archive, e) = OpenFile(path);
        if (archive is null) { error = e; return false; }
        using (archive) return archive.VerifyAll(out error);
    }

    private static void CompleteOpen(AssetBundleCreateRequest request, BundleArchive? archive, string error, string source)
    {
        if (archive is null)
        {
            Log.Error($"AssetBundle {source}: {error}");
            request.Complete(null, error);
            return;
        }
        request.Complete(Create(archive, source), "");
    }

    private static (BundleArchive? Archive, string Error) OpenFile(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, "file not found");
            if (info.Length > BundleLimits.MaxBundleFileBytes)
                return (null, $"the file is {info.Length} bytes, above the cap of {BundleLimits.MaxBundleFileBytes}");
            // Read whole: the patcher may replace the file while the bundle is open.
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, e.Message);
        }
        var archive = BundleArchive.Open(data, out var error);
        return (archive, error);
    }

    private static AssetBundle Create(BundleArchive archive, string source)
    {
        string name = archive.Index.Name;
        if (string.IsNullOrEmpty(name)) name = source == "memory" ? "" : System.IO.Path.GetFileName(source);
        return new AssetBundle(archive, name, source);
    }

    // ---- closing ----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed;
    /// without, they stay usable and only the bundle goes.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive) return;
        lock (s_registryGate) s_loaded.Remove(this);
        List<EngineObject> loaded;
        lock (_cacheGate)
        {
            // Sprites before their textures, so a sprite never outlives the texture it draws from.
            loaded = _cache.OrderByDescending(kv => kv.Key.Sub).Select(kv => kv.Value).ToList();
            _cache.Clear();
            _prefetched.Clear();
        }
        if (unloadAllLoadedObjects)
            foreach (var o in loaded) DestroyImmediate(o);
        _archive.Dispose();
        MarkDestroyed();
    }

    protected internal override void DestroyNow() => Unload(false);
}
