using System.Collections;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Routines;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Resources.Sources;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Resources;

public partial class ResourceManager
{
    /// <summary>
    /// Requests assets of <typeparamref name="T"/> from bundle <paramref name="abName"/>; see
    /// <see cref="LoadAsset(AssetKind, string, string[], string, Action{AssetBundle, EngineObject[], string}, LuaFunction, bool)"/>.
    /// </summary>
    public void LoadAsset<T>(string abName, string[] assetNames, string? assetUrl, Action<AssetBundle?, EngineObject[]?, string>? action, LuaFunction? func = null, bool loadSubAssets = false)
        where T : EngineObject =>
        LoadAsset(KindOf(typeof(T)), abName, assetNames, assetUrl, action, func, loadSubAssets);

    /// <summary>
    /// Requests assets of <paramref name="kind"/> from bundle <paramref name="abName"/> (a manifest name, a bare
    /// bundle name or a web address with optional "?ver=N"). Once the bundle and its dependencies are loaded,
    /// <paramref name="action"/>(bundle, objects, <paramref name="assetUrl"/>) and <paramref name="func"/>(bundle, objects)
    /// run on the main thread and the bundle gains one reference. When the bundle cannot be loaded only
    /// <paramref name="action"/> runs, with (null, null, ""). A name the manifest does not know runs nothing.
    /// </summary>
    public void LoadAsset(AssetKind kind, string abName, string[] assetNames, string? assetUrl, Action<AssetBundle?, EngineObject[]?, string>? action, LuaFunction? func = null, bool loadSubAssets = false)
    {
        var key = GetRealAssetPath(abName);
        if (key is null)
        {
            func?.Dispose();
            return;
        }

        bool isWebAb = key.Contains("http", StringComparison.Ordinal);
        uint verCode = 0;
        string url = key;
        if (isWebAb)
            ParseBundleName(isWebAb, ref key, out verCode, out url);

        var request = new LoadAssetRequest
        {
            assetType = kind,
            assetNames = assetNames ?? [],
            luaFunc = func,
            sharpFunc = action,
            loadSubAssets = loadSubAssets,
            url = assetUrl ?? string.Empty,
        };

        try
        {
            if (m_LoadRequests.TryGetValue(key, out var pending))
            {
                pending.Add(request);
                return;
            }

            m_LoadRequests[key] = [request];
            StartRoutine(OnLoadAsset(key, kind, isWebAb, verCode, url));
        }
        catch (Exception e)
        {
            EngineLog.Warning(e.Message);
            if (m_LoadRequests.TryGetValue(key, out var list))
            {
                list.Remove(request);
                if (list.Count == 0)
                    m_LoadRequests.Remove(key);
            }
        }
    }

    /// <summary>The load routine of one bundle: loads it when needed, then serves every pending request in order.</summary>
    private IEnumerator OnLoadAsset(string key, AssetKind kind, bool isWebAb, uint verCode, string url)
    {
        var info = GetLoadedAssetBundle(key);
        if (info is null)
        {
            yield return OnLoadAssetBundle(key, kind, isWebAb, verCode, url);
            info = GetLoadedAssetBundle(key);
            if (info is null)
            {
                if (m_LoadRequests.Remove(key, out var failed))
                {
                    foreach (var r in failed)
                    {
                        var sharp = r.sharpFunc;
                        r.sharpFunc = null;
                        Invoke(sharp, null, null, string.Empty);
                        r.luaFunc?.Dispose();
                        r.luaFunc = null;
                    }
                }

                EngineLog.Error("OnLoadAsset--->>>" + key);
                yield break;
            }
        }

        if (!m_LoadRequests.TryGetValue(key, out var list))
            yield break;

        // Requests appended while this routine waits are served as well. A request leaves the list before its
        // callbacks run, and the last one takes the load mark with it, so a callback that releases the bundle
        // (as material and text loads do) really releases it; a request still queued keeps it loaded.
        while (list.Count > 0)
        {
            var request = list[0];
            var bundle = info.m_AssetBundle;
            var objects = new List<EngineObject?>();
            foreach (var name in request.assetNames)
            {
                if (request.loadSubAssets)
                {
                    var all = bundle.LoadAllAssetsAsync(request.assetType);
                    yield return all;
                    foreach (var o in all.AllAssets)
                        if (o is not null && KindOfObject(o) == request.assetType)
                            objects.Add(o);
                }
                else
                {
                    var one = bundle.LoadAssetAsync(name, request.assetType);
                    yield return one;
                    objects.Add(one.Asset);
                }
            }

            list.RemoveAt(0);
            if (list.Count == 0 && m_LoadRequests.TryGetValue(key, out var current) && current == list)
                m_LoadRequests.Remove(key);

            // The entry may have been dropped by an unload of everything meanwhile.
            if (m_LoadedAssetBundles.TryGetValue(key, out var live))
                live.m_ReferencedCount++;

            var result = objects.ToArray();
            var sharp = request.sharpFunc;
            request.sharpFunc = null;
            Invoke(sharp, bundle, result!, request.url);
            var lua = request.luaFunc;
            request.luaFunc = null;
            if (lua is not null)
                CallLua(lua, bundle, result);
        }
    }

    /// <summary>
    /// Loads one bundle (and, unless it is the manifest, every bundle it needs first, deepest first) into
    /// <see cref="m_LoadedAssetBundles"/>. Each bundle opened holds one reference on each of its direct
    /// dependencies and gives them back when it unloads, so for A → B → C, C is held once (by B) and goes
    /// when A's release takes B with it. When something it needs does not load, the bundle is not opened and the
    /// bundles opened for it that nobody holds are closed again.
    /// </summary>
    private IEnumerator OnLoadAssetBundle(string abName, AssetKind kind, bool isWebAb, uint verCode, string url)
    {
        var opened = new List<string>();
        if (kind != AssetKind.Manifest && m_AssetBundleManifest is { } manifest)
        {
            var deps = manifest.GetAllDependencies(abName);
            if (deps.Length > 0)
            {
                m_Dependencies[abName] = deps;
                foreach (var dep in deps)
                {
                    if (m_LoadedAssetBundles.TryGetValue(dep, out var loaded) && EngineObject.Live(loaded.m_AssetBundle))
                        continue;

                    if (m_LoadRequests.ContainsKey(dep))
                    {
                        // Loaded by another routine: wait for it to finish rather than load it twice.
                        yield return new WaitWhile(() => m_LoadRequests.ContainsKey(dep));
                    }
                    else
                    {
                        m_LoadRequests[dep] = [];
                        yield return OpenBundle(dep, AssetKind.Texture, false, 0, string.Empty);
                        if (m_LoadRequests.TryGetValue(dep, out var mark) && mark.Count == 0)
                            m_LoadRequests.Remove(dep);
                        opened.Add(dep);
                    }

                    if (!m_LoadedAssetBundles.TryGetValue(dep, out var now) || !EngineObject.Live(now.m_AssetBundle))
                    {
                        EngineLog.Error("OnLoadAssetBundle: dependency " + dep + " of " + abName + " did not load");
                        DropUnheld(opened);
                        yield break;
                    }
                }
            }
        }

        yield return OpenBundle(abName, kind, isWebAb, verCode, url);
        if (!m_LoadedAssetBundles.ContainsKey(abName))
            DropUnheld(opened);
    }

    /// <summary>Opens one bundle from its source and registers it, holding its direct dependencies.</summary>
    private IEnumerator OpenBundle(string abName, AssetKind kind, bool isWebAb, uint verCode, string url)
    {
        IResourceSource source = isWebAb ? WebSource : DeviceSource(abName);
        if (source is FolderBundleSource folder)
            url = folder.PathOf(abName);
        var open = source.Fetch(new ResourceAddress(abName, url, kind, verCode, m_AssetBundleManifest?.GetAssetBundleHash(abName) ?? string.Empty));
        yield return open;
        var bundle = open.Result as AssetBundle;
        if (!string.IsNullOrEmpty(open.Error))
            EngineLog.Info(open.Error);
        if (bundle is null)
            yield break;

        if (m_LoadedAssetBundles.TryGetValue(abName, out var old))
        {
            // A bundle still registered (a second load raced this one) is replaced; its holds stay as they were.
            if (old.m_AssetBundle != bundle)
                old.m_AssetBundle.Unload(false);
            old.m_AssetBundle = bundle;
            yield break;
        }

        var info = new AssetBundleInfo(bundle);
        if (kind != AssetKind.Manifest && m_AssetBundleManifest is { } manifest)
        {
            var held = new List<string>();
            foreach (var dep in manifest.GetDirectDependencies(abName))
            {
                if (m_LoadedAssetBundles.TryGetValue(dep, out var d) && EngineObject.Live(d.m_AssetBundle))
                {
                    d.m_ReferencedCount++;
                    held.Add(dep);
                }
            }

            info.m_HeldDependencies = held.ToArray();
        }

        m_LoadedAssetBundles[abName] = info;
    }

    // Bundles opened for a load that did not come about, newest first, when nothing holds them.
    private void DropUnheld(List<string> opened)
    {
        for (int i = opened.Count - 1; i >= 0; i--)
        {
            var name = opened[i];
            if (m_LoadedAssetBundles.TryGetValue(name, out var info) && info.m_ReferencedCount <= 0 && !m_LoadRequests.ContainsKey(name))
                Close(name, info, false);
        }
    }

    /// <summary>
    /// Gives back one reference to bundle <paramref name="abName"/>. When none is left and no load of it is under
    /// way, the bundle is unloaded (destroying its objects when <paramref name="isThorough"/>) and gives back the
    /// reference it held on each of its dependencies, which may unload them in turn.
    /// </summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var key = GetRealAssetPath(abName);
        if (key is null)
            return;
        if (key.Contains("http", StringComparison.Ordinal))
            ParseBundleName(true, ref key, out _, out _);
        UnloadAssetBundleInternal(key, isThorough);
    }

    /// <summary>True when the bundle was unloaded.</summary>
    private bool UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info) || !EngineObject.Live(info.m_AssetBundle))
            return false;
        info.m_ReferencedCount--;
        if (info.m_ReferencedCount > 0)
            return false;
        if (m_LoadRequests.ContainsKey(abName))
            return false;
        Close(abName, info, isThorough);
        return true;
    }

    private void Close(string abName, AssetBundleInfo info, bool isThorough)
    {
        info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(abName);
        m_Dependencies.Remove(abName);
        EngineLog.Info(abName + " has been unloaded successfully");
        foreach (var dep in info.m_HeldDependencies)
            UnloadAssetBundleInternal(dep, isThorough);
    }

    private static AssetKind? KindOfObject(EngineObject o) => o switch
    {
        Engine.Rendering.Texture => AssetKind.Texture,
        Engine.Rendering.Sprite => AssetKind.Sprite,
        Engine.Templates.ObjectTemplate => AssetKind.ObjectTemplate,
        Engine.Rendering.Material => AssetKind.Material,
        Engine.Audio.AudioClip => AssetKind.AudioClip,
        TextAsset => AssetKind.TextAsset,
        AnimatorControllerAsset => AssetKind.AnimatorController,
        AssetBundleManifest => AssetKind.Manifest,
        _ => null,
    };
}
