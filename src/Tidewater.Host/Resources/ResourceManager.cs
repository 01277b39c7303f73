using Tidewater.Engine.Bundles;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Resources;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources.Sources;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Resources;

/// <summary>
/// Loads assets and object templates from resource bundles (registry name "ResourceManager"): knows the bundle
/// manifest, loads dependencies first, merges concurrent requests for one bundle into one load and counts the
/// holders of every loaded bundle. Callbacks arrive on the main thread, each at most once.
/// </summary>
public partial class ResourceManager : Manager, IBundleAssetLoader
{
    /// <summary>The bundle holding the manifest, and the manifest asset in it.</summary>
    public const string ManifestBundle = "StreamingAssets";

    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>The loaded manifest; null until <see cref="Initialize(string, Action)"/> has finished.</summary>
    public AssetBundleManifest? m_AssetBundleManifest;

    /// <summary>Every bundle name of the manifest, in manifest order (empty before the manifest).</summary>
    public string[] m_AllManifest = [];

    /// <summary>Bundle name → its recursive dependencies, recorded when a bundle with dependencies is loaded.</summary>
    public Dictionary<string, string[]> m_Dependencies = new();

    /// <summary>Bundle name → the loaded bundle and its count.</summary>
    public Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new();

    /// <summary>Bundle name → pending requests; present while a load of that bundle is under way
    /// (an empty list marks a bundle loaded as a dependency).</summary>
    public Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new();

    /// <summary>Bundle-asset URI → the material <see cref="LoadMaterial(string, Material, Action{Material})"/> built for it.</summary>
    public Dictionary<string, Material> m_matDic = new();

    /// <summary>The manifest (read).</summary>
    public AssetBundleManifest? assetBundleManifest => m_AssetBundleManifest;

    /// <summary>Device bundles in lookup order: the updated folder, the extra folder, then the installed build.</summary>
    public IReadOnlyList<FolderBundleSource> DeviceSources { get; } =
    [
        new("updated", key => Util.DataPath + "/" + AppConst.AssetDir + "/" + key),
        new("extra", key => Util.DataPath + "/" + AppConst.ExAssetDir + "/" + key),
        new("installed", Util.InstalledBundlePath, fallback: true),
    ];

    /// <summary>Bundles from web addresses.</summary>
    public IResourceSource WebSource { get; } = new WebBundleSource();

    /// <summary>Network images and local image files.</summary>
    public IResourceSource ImageSource { get; } = new NetImageSource();

    /// <summary>The first device source that has the bundle; the installed build when none has.</summary>
    private IResourceSource DeviceSource(string key)
    {
        foreach (var source in DeviceSources)
        {
            if (source.Serves(new ResourceAddress(key, string.Empty, AssetKind.Texture)))
                return source;
        }

        return DeviceSources[^1];
    }

    /// <summary>
    /// Loads the manifest asset from bundle <paramref name="manifestName"/> ("StreamingAssets" at boot), then calls
    /// <paramref name="initOK"/>, also when the manifest could not be loaded (then <see cref="m_AssetBundleManifest"/> stays null).
    /// </summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        LoadAsset(AssetKind.Manifest, manifestName, [ManifestAsset], string.Empty, (bundle, objs, url) =>
        {
            if (objs is { Length: > 0 } && objs[0] is AssetBundleManifest manifest)
            {
                m_AssetBundleManifest = manifest;
                m_AllManifest = manifest.GetAllAssetBundles();
            }
            else
            {
                EngineLog.Error("Initialize: no manifest in " + manifestName);
            }

            Invoke(initOK);
        }, null, false);
    }

    /// <summary>As <see cref="Initialize(string, Action)"/>, for Lua; the function is released after its one call.</summary>
    public void Initialize(string manifestName, LuaFunction? initOK) =>
        Initialize(manifestName, initOK is null ? null : () => CallLua(initOK));

    /// <summary>
    /// The bundle key of <paramref name="abName"/>: "StreamingAssets" as it is; otherwise lower-cased, a path
    /// (with "/") unchanged, a bare name the first manifest entry whose last segment matches. Null (and an
    /// error line) when nothing matches.
    /// </summary>
    public string? GetRealAssetPath(string? abName)
    {
        if (abName == ManifestBundle)
            return abName;
        var name = (abName ?? string.Empty).ToLowerInvariant() + AppConst.ExtName;
        if (name.Contains('/'))
            return name;
        foreach (var entry in m_AllManifest)
        {
            int slash = entry.LastIndexOf('/');
            var last = slash >= 0 ? entry[(slash + 1)..] : entry;
            if (last == name)
                return entry;
        }

        EngineLog.Error("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>
    /// For a web bundle: cuts a "?ver=N" suffix off <paramref name="bundleName"/> into <paramref name="verCode"/>
    /// (the address without it goes to <paramref name="url"/>), then keys the bundle by its path below "StreamingAssets/".
    /// </summary>
    public void ParseBundleName(bool isWebAb, ref string bundleName, out uint verCode, out string url)
    {
        verCode = 0;
        url = bundleName;
        if (!isWebAb)
            return;
        int ver = bundleName.IndexOf("?ver=", StringComparison.OrdinalIgnoreCase);
        if (ver > 0)
        {
            if (!uint.TryParse(bundleName.AsSpan(ver + 5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out verCode))
            {
                EngineLog.Warning("ParseBundleName: version is not a number: " + bundleName);
                verCode = 0;
            }

            bundleName = bundleName[..ver];
            url = bundleName;
        }

        const string root = "StreamingAssets/";
        int at = bundleName.IndexOf(root, StringComparison.OrdinalIgnoreCase);
        if (at > 0)
            bundleName = bundleName[(at + root.Length)..];
    }

    /// <summary>
    /// The loaded bundle <paramref name="abName"/>, or null when it is not loaded or one of its recorded
    /// dependencies is not. A bundle unloaded behind the manager's back counts as not loaded.
    /// </summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
            return null;
        if (!EngineObject.Live(info.m_AssetBundle))
        {
            m_LoadedAssetBundles.Remove(abName);
            return null;
        }

        if (m_Dependencies.TryGetValue(abName, out var deps))
        {
            foreach (var d in deps)
            {
                if (!m_LoadedAssetBundles.TryGetValue(d, out var di) || !EngineObject.Live(di.m_AssetBundle))
                    return null;
            }
        }

        return info;
    }

    /// <summary>
    /// Unloads every bundle, whether the manager loaded it or not, and forgets counts and dependency records;
    /// loads under way are left to finish. The boot sequence calls this before loading the manifest afresh.
    /// </summary>
    public void UnloadAllAssetBundles(bool isThorough)
    {
        foreach (var info in m_LoadedAssetBundles.Values)
            info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Clear();
        m_Dependencies.Clear();
        AssetBundle.UnloadAllAssetBundles(isThorough);
    }

    /// <summary>The asset at <paramref name="resPath"/> in the built-in resource folder, of whichever kind answers first; null when none.</summary>
    public EngineObject? Load(string resPath)
    {
        foreach (var kind in s_builtinKinds)
        {
            var o = BuiltinResources.Load(resPath, kind);
            if (o is not null)
                return o;
        }

        return null;
    }

    /// <summary>The asset of <typeparamref name="T"/> at <paramref name="resPath"/> in the built-in resource folder, or null.</summary>
    public T? Load<T>(string resPath)
        where T : EngineObject =>
        BuiltinResources.Load(resPath, KindOf(typeof(T))) as T;

    void IBundleAssetLoader.LoadAsset(string abName, string[] assetNames, AssetKind kind, Action<EngineObject[]?> done)
    {
        // The seam promises one answer: a name the manifest does not know answers null at once.
        if (GetRealAssetPath(abName) is null)
        {
            Invoke(done, null);
            return;
        }

        LoadAsset(kind, abName, assetNames, string.Empty, (_, objs, _) => done(objs), null, false);
    }

    private static readonly AssetKind[] s_builtinKinds =
    [
        AssetKind.ObjectTemplate, AssetKind.Texture, AssetKind.Sprite, AssetKind.Material, AssetKind.AudioClip,
        AssetKind.TextAsset, AssetKind.AnimatorController,
    ];

    /// <summary>The asset kind of a host type.</summary>
    public static AssetKind KindOf(Type type)
    {
        if (type == typeof(Texture2D) || type == typeof(Texture))
            return AssetKind.Texture;
        if (type == typeof(Sprite))
            return AssetKind.Sprite;
        if (type == typeof(Engine.Templates.ObjectTemplate))
            return AssetKind.ObjectTemplate;
        if (type == typeof(Material))
            return AssetKind.Material;
        if (type == typeof(Engine.Audio.AudioClip))
            return AssetKind.AudioClip;
        if (type == typeof(TextAsset))
            return AssetKind.TextAsset;
        if (type == typeof(AnimatorControllerAsset))
            return AssetKind.AnimatorController;
        if (type == typeof(AssetBundleManifest))
            return AssetKind.Manifest;
        throw new ArgumentException(type.Name + " is not an asset kind of a bundle");
    }

    // ---- callbacks: each one guarded, so one failing caller never stops the others ----

    private static void Invoke(Action? a)
    {
        if (a is null)
            return;
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ResourceManager callback");
        }
    }

    private static void Invoke<T1>(Action<T1>? a, T1 x)
    {
        if (a is null)
            return;
        try
        {
            a(x);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ResourceManager callback");
        }
    }

    private static void Invoke<T1, T2>(Action<T1, T2>? a, T1 x, T2 y)
    {
        if (a is null)
            return;
        try
        {
            a(x, y);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ResourceManager callback");
        }
    }

    private static void Invoke<T1, T2, T3>(Action<T1, T2, T3>? a, T1 x, T2 y, T3 z)
    {
        if (a is null)
            return;
        try
        {
            a(x, y, z);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ResourceManager callback");
        }
    }

    /// <summary>Calls a Lua function handed in for one callback and releases it.</summary>
    private static void CallLua(LuaFunction func, params object?[] args)
    {
        try
        {
            if (!func.IsDisposed)
                func.Call(args);
        }
        catch (LuaException e)
        {
            EngineLog.Error(e.Message);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "ResourceManager Lua callback");
        }
        finally
        {
            func.Dispose();
        }
    }
}
