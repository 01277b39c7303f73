using Tidewater.Engine.Bundles;
using Tidewater.Engine.Resources;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Resources;

public static partial class Util
{
    /// <summary>
    /// Loads the string table named by the bundle-asset URI <paramref name="lanuage"/>, installs it as the UI's
    /// strings and sets <see cref="loadFinish"/>; then, in every case, unloads the bundle and calls <paramref name="func"/>.
    /// </summary>
    public static void GetLanguage(string lanuage, LuaFunction? func = null) => LoadLanguage(lanuage, LuaCallback(func));

    /// <summary>Loads the text asset named by <paramref name="fileName"/> and calls func(text), or func("{}") when it is missing.</summary>
    public static void GetjsonFile(string fileName, LuaFunction? func = null) => LoadJson(fileName, LuaCallback<string>(func));

    internal static void LoadLanguage(string uri, Action? done)
    {
        ParseBundleAssetURI(uri, out var abName, out var assetName);
        var loader = Bundles();
        if (loader is null)
        {
            EngineLog.Error("GetLanguage: no resource manager to load " + uri);
            done?.Invoke();
            return;
        }

        loader.LoadAsset(abName, [assetName], AssetKind.TextAsset, objs =>
        {
            if (objs is { Length: > 0 } && objs[0] is TextAsset text)
            {
                if (LanguageTable.Install(text.Text))
                    loadFinish = true;
                else
                    // A broken table leaves the current strings in place.
                    EngineLog.Error("GetLanguage: " + uri + " is not a valid string table");
            }

            loader.UnloadAssetBundle(abName, false);
            done?.Invoke();
        });
    }

    internal static void LoadJson(string uri, Action<string>? done)
    {
        ParseBundleAssetURI(uri, out var abName, out var assetName);
        var loader = Bundles();
        if (loader is null)
        {
            EngineLog.Error("GetjsonFile: no resource manager to load " + uri);
            done?.Invoke("{}");
            return;
        }

        loader.LoadAsset(abName, [assetName], AssetKind.TextAsset, objs =>
        {
            var text = objs is { Length: > 0 } && objs[0] is TextAsset t ? t.Text : "{}";
            done?.Invoke(text);
            loader.UnloadAssetBundle(abName, false);
        });
    }

    /// <summary>The asset at <paramref name="path"/> in the built-in resource folder (extension and root are not used).</summary>
    public static T? LoadAsset<T>(string path, string? ext = null, string? root = null)
        where T : EngineObject =>
        BuiltinResources.Load(path, KindOf(typeof(T))) as T;

    /// <summary>Every asset of <typeparamref name="T"/> in the built-in resource folder <paramref name="path"/> or below.</summary>
    public static T[] LoadAllAsset<T>(string path, string? root = null)
        where T : EngineObject =>
        BuiltinResources.LoadAll(path, KindOf(typeof(T))).OfType<T>().ToArray();

    /// <summary>The sub-asset named <paramref name="subAssetName"/> of the built-in asset at <paramref name="path"/>, or null.</summary>
    public static T? LoadSubAsset<T>(string path, string subAssetName, string? root = null)
        where T : EngineObject
    {
        foreach (var o in BuiltinResources.LoadWithSubAssets(path, KindOf(typeof(T))))
            if (o is T t && o.Name == subAssetName)
                return t;
        return null;
    }

    private static AssetKind KindOf(Type type)
    {
        if (type == typeof(ObjectTemplate))
            return AssetKind.ObjectTemplate;
        if (type == typeof(TextAsset))
            return AssetKind.TextAsset;
        if (type == typeof(AssetBundleManifest))
            return AssetKind.Manifest;
        return type.Name switch
        {
            "Sprite" => AssetKind.Sprite,
            "Texture2D" or "Texture" => AssetKind.Texture,
            "Material" => AssetKind.Material,
            "AudioClip" => AssetKind.AudioClip,
            "AnimatorController" => AssetKind.AnimatorController,
            _ => throw new ArgumentException(type.Name + " is not an asset kind of the resource folder"),
        };
    }

    private static IBundleAssetLoader? Bundles()
    {
        var manager = AppFacade.Instance.GetManager<object>(ManagerName.Resource);
        return manager is EngineObject { IsAlive: false } ? null : manager as IBundleAssetLoader;
    }

    private static Action? LuaCallback(LuaFunction? func) => func is null ? null : () => CallOnce(func);

    private static Action<string>? LuaCallback<TArg>(LuaFunction? func) => func is null ? null : text => CallOnce(func, text);

    // Lua functions handed in for one callback are released after it.
    private static void CallOnce(LuaFunction func, params object?[] args)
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
        finally
        {
            func.Dispose();
        }
    }
}
