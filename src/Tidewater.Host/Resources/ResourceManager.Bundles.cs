using System.Collections;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Routines;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Web;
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

    /// <summary>Loads one bundle (and, unless it is the manifest, its dependencies first) into <see cref="m_LoadedAssetBundles"/>.</summary>
    private IEnumerator OnLoadAssetBundle(string abName, AssetKind kind, bool isWebAb, uint verCode, string url)
    {
        if (!isWebAb)
            url = Util.GetABFileURI(abName);

        if (kind != AssetKind.Manifest && m_AssetBundleManifest is { } manifest)
        {
            var deps = manifest.GetAllDependencies(abName);
            if (deps.Length > 0)
            {
                m_Dependencies[abName] = deps;
                foreach (var dep in deps)
                {
                    if (m_LoadedAssetBundles.TryGetValue(dep, out var loaded) && EngineObject.Live(loaded.m_AssetBundle))
                    {
                        loaded.m_ReferencedCount++;
                        continue;
                    }

                    if (m_LoadRequests.ContainsKey(dep))
                    {
                        // Loaded by another routine: wait for it to finish rather than load it twice.
                        yield return new WaitWhile(() => m_LoadRequests.ContainsKey(dep));
                    }
                    else
                    {
                        m_LoadRequests[dep] = [];
                        yield return OnLoadAssetBundle(dep, AssetKind.Texture, false, 0, string.Empty);
                        if (m_LoadRequests.TryGetValue(dep, out var mark) && mark.Count == 0)
                            m_LoadRequests.Remove(dep);
                    }

                    if (m_LoadedAssetBundles.TryGetValue(dep, out var now) && EngineObject.Live(now.m_AssetBundle))
                        now.m_ReferencedCount++;
                    else
                        EngineLog.Error("OnLoadAssetBundle: dependency " + dep + " of " + abName + " did not load");
                }
            }
        }

        AssetBundle? bundle = null;
        string error = string.Empty;
        if (isWebAb && kind == AssetKind.Manifest)
        {
            // The manifest says what is current, so it is fetched afresh every time, never served from the cache.
            var get = WebRequest.Get(url);
            get.Send();
            yield return get;
            if (get.Result == WebRequestResult.Success)
            {
                var open = AssetBundle.LoadFromMemoryAsync(get.Data, url);
                yield return open;
                bundle = open.AssetBundle;
                error = open.Error;
            }
            else
            {
                error = get.Error;
            }
        }
        else if (isWebAb)
        {
            var download = verCode != 0
                ? BundleCache.Load(url, verCode)
                : BundleCache.Load(url, abName, m_AssetBundleManifest?.GetAssetBundleHash(abName) ?? string.Empty);
            yield return download;
            bundle = download.AssetBundle;
            error = download.Error;
        }
        else
        {
            var open = AssetBundle.LoadFromFileAsync(url);
            yield return open;
            bundle = open.AssetBundle;
            error = open.Error;
        }

        if (!string.IsNullOrEmpty(error))
            EngineLog.Info(error);
        if (bundle is not null)
        {
            // A bundle still registered (a second load raced this one) is replaced; the old copy is closed.
            if (m_LoadedAssetBundles.TryGetValue(abName, out var old) && old.m_AssetBundle != bundle)
                old.m_AssetBundle.Unload(false);
            m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
        }
    }

    /// <summary>
    /// Gives back one reference to bundle <paramref name="abName"/>. When none is left and no load of it is under
    /// way, the bundle is unloaded (destroying its objects when <paramref name="isThorough"/>) and gives back the
    /// reference it held on each of its dependencies.
    /// </summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var key = GetRealAssetPath(abName);
        if (key is null)
            return;
        if (key.Contains("http", StringComparison.Ordinal))
            ParseBundleName(true, ref key, out _, out _);
        if (!UnloadAssetBundleInternal(key, isThorough))
            return;
        if (m_Dependencies.Remove(key, out var deps))
        {
            foreach (var dep in deps)
                UnloadAssetBundleInternal(dep, isThorough);
        }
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
        info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(abName);
        EngineLog.Info(abName + " has been unloaded successfully");
        return true;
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
