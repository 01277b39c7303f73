using System.Collections;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Resources.Sources;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Resources;

public partial class ResourceManager
{
    /// <summary>Loads the object template <paramref name="assetName"/> of bundle <paramref name="abName"/>; <paramref name="func"/> gets (bundle, objects, "").</summary>
    public void LoadTemplate(string abName, string assetName, Action<AssetBundle?, EngineObject[]?, string>? func) =>
        LoadAsset(AssetKind.ObjectTemplate, abName, [assetName], string.Empty, func, null, false);

    /// <summary>Loads the object template named by the bundle-asset URI; <paramref name="func"/> gets it, or null.</summary>
    public void LoadTemplate(string uri, Action<ObjectTemplate?>? func)
    {
        Util.ParseBundleAssetURI(uri, out var abName, out var assetName);
        LoadTemplate(abName, assetName, (_, objs, _) => Invoke(func, objs is { Length: > 0 } ? objs[0] as ObjectTemplate : null));
    }

    /// <summary>As <see cref="LoadTemplate(string, Action{ObjectTemplate})"/>, for Lua; the function is called with the template (or nil) and released.</summary>
    public void LoadTemplate(string uri, LuaFunction? func) =>
        LoadTemplate(uri, func is null ? null : new Action<ObjectTemplate?>(t => CallLua(func, t)));

    /// <summary>Loads several object templates of one bundle; <paramref name="func"/> gets (bundle, objects, "").</summary>
    public void LoadTemplate(string abName, string[] assetNames, Action<AssetBundle?, EngineObject[]?, string>? func) =>
        LoadAsset(AssetKind.ObjectTemplate, abName, assetNames, string.Empty, func, null, false);

    /// <summary>Loads several object templates of one bundle; the Lua function gets (bundle, objects) and is released; nothing on failure.</summary>
    public void LoadTemplate(string abName, string[] assetNames, LuaFunction? func) =>
        LoadAsset(AssetKind.ObjectTemplate, abName, assetNames, string.Empty, null, func, false);

    /// <summary>
    /// A material like <paramref name="mat"/> with the texture named by <paramref name="uri"/> as its main texture, built
    /// once per URI and cached; the bundle's reference is given back, the texture stays with the material.
    /// <paramref name="func"/> gets null when the bundle cannot be loaded; nothing runs when the manifest does not know it.
    /// </summary>
    public void LoadMaterial(string uri, Material? mat, Action<Material?>? func)
    {
        if (m_matDic.TryGetValue(uri, out var cached) && EngineObject.Live(cached))
        {
            Invoke(func, cached);
            return;
        }

        if (mat is null)
        {
            EngineLog.Error("LoadMaterial: no material to copy for " + uri);
            Invoke(func, null);
            return;
        }

        Util.ParseBundleAssetURI(uri, out var abName, out var assetName, out _, "@", "$");
        LoadAsset(AssetKind.Texture, abName, [assetName], uri, (bundle, objs, _) =>
        {
            if (bundle is null)
            {
                // Nothing cached for a failed load, so a later call tries again.
                Invoke(func, null);
                return;
            }

            if (!m_matDic.TryGetValue(uri, out var material) || !EngineObject.Live(material))
            {
                Texture? texture = null;
                if (objs is { Length: 1 })
                    texture = objs[0] as Texture;
                else if (objs is not null)
                    texture = objs.OfType<Texture>().FirstOrDefault(t => t.Name.ToLowerInvariant() == assetName);
                material = new Material(mat.ShaderName) { Name = mat.Name };
                material.CopyPropertiesFromMaterial(mat);
                material.MainTexture = texture;
                m_matDic[uri] = material;
            }

            Invoke(func, material);
            UnloadAssetBundle(abName, false);
        }, null, true);
    }

    /// <summary>As <see cref="LoadMaterial(string, Material, Action{Material})"/>, for Lua; the function is released after its one call.</summary>
    public void LoadMaterial(string uri, Material? mat, LuaFunction? func) =>
        LoadMaterial(uri, mat, func is null ? null : new Action<Material?>(m => CallLua(func, m)));

    /// <summary>
    /// Fetches <paramref name="url"/> (a file or web address) as an image; on success <paramref name="action"/>(texture, url)
    /// runs, on failure nothing runs (the failure is logged).
    /// </summary>
    public void LoadAssetFromLocal(string url, Action<Texture2D?, string>? action) =>
        StartRoutine(FetchImage(url, texture =>
        {
            if (texture is not null)
                Invoke(action, texture, url);
        }));

    /// <summary>As <see cref="LoadAssetFromLocal(string, Action{Texture2D, string})"/>, for Lua; the function is released, called or not.</summary>
    public void LoadAssetFromLocal(string url, LuaFunction? action) =>
        StartRoutine(FetchImage(url, texture =>
        {
            if (texture is not null && action is not null)
                CallLua(action, texture, url);
            else
                action?.Dispose();
        }));

    /// <summary>Seconds an image fetch may take before it counts as failed, so a server that hangs frees its requests.</summary>
    public static int ImageTimeout { get; set; } = 30;

    /// <summary>Fetches an image and decodes it; <paramref name="done"/> gets the texture, or null (logged) on any failure.</summary>
    private IEnumerator FetchImage(string url, Action<Texture2D?> done, string name = "")
    {
        var address = new ResourceAddress(name, url, AssetKind.Texture);
        if (!ImageSource.Serves(address))
        {
            EngineLog.Error("LoadImage: not a file or web address: " + url);
            done(null);
            yield break;
        }

        var fetch = ImageSource.Fetch(address);
        yield return fetch;
        var texture = fetch.Result as Texture2D;
        if (texture is null)
            EngineLog.Error("LoadImage: " + url + " " + (fetch.Error == "not an image" ? "is not an image" : fetch.Error));
        done(texture);
    }
}
