using System.Numerics;
using System.Text;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Net;
using Tidewater.Host.Resources;
using Tidewater.Host.Sound;
using Tidewater.Host.Translation;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Lua;

/// <summary>Conveniences written for Lua: manager lookup, types by name, byte/string conversion, components by
/// class name, models from bundles and two calls back into Lua with data. Managers are looked up on every call.</summary>
public static class LuaHelper
{
    // Scene components scripts add by name although Lua does not reach them as classes; they sit at global
    // level, as the exported classes without a namespace do.
    private static readonly Type[] NamedOnly = [typeof(MyLuaBehaviour), typeof(LuaTouchDispatcher), typeof(NotDes)];

    // Lua path → class, from the export list (the names scripts write), plus the unexported components above.
    private static readonly Lazy<Dictionary<string, Type>> ScriptNames = new(() =>
    {
        var names = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var e in HostExports.Build().Entries)
            if (e.Type is not null)
                names.TryAdd(e.LuaPath, e.Type);
        foreach (var t in NamedOnly)
            names.TryAdd(t.Name, t);
        return names;
    });

    /// <summary>
    /// The class named <paramref name="classname"/>: a Lua path of the export list ("Tidewater.GameManager",
    /// "SDKManager"), a script component by its name ("MyLuaBehaviour"), or a namespace-qualified class name of
    /// any loaded assembly; null when there is none.
    /// </summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname))
            return null;
        if (ScriptNames.Value.TryGetValue(classname, out var named))
            return named;
        var t = Type.GetType(classname, throwOnError: false);
        if (t is not null)
            return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = asm.GetType(classname, throwOnError: false);
            if (t is not null)
                return t;
        }
        return null;
    }

    /// <summary>The manager "PanelManager".</summary>
    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);

    /// <summary>The manager "ResourceManager".</summary>
    public static ResourceManager? GetResManager() => Get<ResourceManager>(ManagerName.Resource);

    /// <summary>The manager "NetworkManager".</summary>
    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);

    /// <summary>The manager "SoundManager".</summary>
    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);

    /// <summary>The manager "GameManager".</summary>
    public static GameManager? GetGameManager() => Get<GameManager>(ManagerName.Game);

    /// <summary>The manager "SDKManager".</summary>
    public static SDKManager? GetSDKManager() => Get<SDKManager>(ManagerName.SDK);

    /// <summary>The manager "GoogleTranslation".</summary>
    public static GoogleTranslationManager? GetGoogleTranslationManager() => Get<GoogleTranslationManager>(ManagerName.GoogleTranslation);

    /// <summary>The manager "LuaManager".</summary>
    public static LuaManager? GetLuaManager() => Get<LuaManager>(ManagerName.Lua);

    /// <summary>The manager "ObjectPoolManager".</summary>
    public static ObjectPoolManager? GetObjectPoolManager() => Get<ObjectPoolManager>(ManagerName.ObjectPool);

    /// <summary>The manager "TimeManager".</summary>
    public static TimerManager? GetTimerManager() => Get<TimerManager>(ManagerName.Timer);

    /// <summary>Calls <paramref name="func"/>(data) when given (bytes arrive as a string), then logs the byte count.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        if (func is not null)
            CallBack(func, "OnCallLuaFunc", data);
        EngineLog.Warning("OnCallLuaFunc length:>>" + (data?.Length ?? 0));
    }

    /// <summary>Logs the text and its length, then calls <paramref name="func"/>(data) when given.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        EngineLog.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        if (func is not null)
            CallBack(func, "OnJsonCallFunc", data);
    }

    /// <summary>The UTF-8 bytes of a string.</summary>
    public static byte[] Utf8ToByte(string? utf8) => Encoding.UTF8.GetBytes(utf8 ?? string.Empty);

    /// <summary>The string of UTF-8 bytes.</summary>
    public static string ByteToUtf8(byte[]? bytes) => bytes is null ? string.Empty : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Copies <paramref name="len"/> bytes from srcdatas[srcLen..] into dstdatas[dstLen..] and returns
    /// <paramref name="dstdatas"/>. Byte arrays reach Lua as strings, copies of the bytes, so a script takes the
    /// copied result from the return value: <c>dst = LuaHelper.ArrayCopy(src, 0, dst, 2, 3)</c>.
    /// </summary>
    /// <exception cref="ArgumentException">A range lies outside its array or a length is negative.</exception>
    public static byte[] ArrayCopy(byte[] srcdatas, int srcLen, byte[] dstdatas, int dstLen, int len)
    {
        ArgumentNullException.ThrowIfNull(srcdatas);
        ArgumentNullException.ThrowIfNull(dstdatas);
        if (len < 0 || srcLen < 0 || dstLen < 0 || (long)srcLen + len > srcdatas.Length || (long)dstLen + len > dstdatas.Length)
            throw new ArgumentException($"ArrayCopy: {len} bytes from {srcLen} of {srcdatas.Length} into {dstLen} of {dstdatas.Length} do not fit");
        Array.Copy(srcdatas, srcLen, dstdatas, dstLen, len);
        return dstdatas;
    }

    /// <summary>Lua form: <paramref name="func"/>(instance, uri), with nil for the instance on failure; released after the call.</summary>
    public static void LoadSpriteModel(string uri, Vector2 pos, LuaFunction? func)
    {
        LoadSpriteModel(uri, pos, (Action<SceneObject?>)(go =>
        {
            if (func is null)
                return;
            using (func)
                CallBack(func, "LoadSpriteModel", go, uri);
        }));
    }

    /// <summary>Loads the object template named by <paramref name="uri"/>, places an instance at (pos.x, pos.y, 0),
    /// releases the bundle and hands the instance over; null when there is no such template.</summary>
    public static void LoadSpriteModel(string uri, Vector2 pos, Action<SceneObject?>? func)
    {
        Util.ParseBundleAssetURI(uri, out var bundleName, out var assetName);
        var loader = Managers.Bundles;
        if (loader is null)
        {
            func?.Invoke(null);
            return;
        }
        loader.LoadAsset(bundleName, [assetName], AssetKind.ObjectTemplate, objs =>
        {
            if (objs is { Length: > 0 } && objs[0] is ObjectTemplate template && template.Instantiate() is { } go)
            {
                go.Transform.Position = new Vector3(pos.X, pos.Y, 0);
                loader.UnloadAssetBundle(bundleName, false);
                func?.Invoke(go);
                return;
            }
            func?.Invoke(null);
        });
    }

    /// <summary>The first component of the class named <paramref name="classname"/> on <paramref name="obj"/> or its active children.</summary>
    public static Component? GetComponentInChildren(SceneObject? obj, string classname)
    {
        var type = GetType(classname);
        if (type is null || obj is null || !obj.IsAlive)
            return null;
        return FindInChildren(obj, type);
    }

    /// <summary>Adds a component of the class named <paramref name="classname"/>; null when obj is null or there is no such component class.</summary>
    public static Component? AddComponent(SceneObject? obj, string classname)
    {
        if (obj is null || !obj.IsAlive)
            return null;
        var type = GetType(classname);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            EngineLog.Error("AddComponent: no component class " + classname);
            return null;
        }
        return obj.AddComponent(type);
    }

    /// <summary>The component of obj whose class name is <paramref name="classname"/>.</summary>
    public static Component? GetComponent(SceneObject? obj, string classname)
    {
        if (obj is null || !obj.IsAlive)
            return null;
        return obj.GetComponent(classname);
    }

    private static Component? FindInChildren(SceneObject obj, Type type)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        var own = obj.GetComponent(type);
        if (own is not null)
            return own;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindInChildren(obj.Transform.GetChild(i).SceneObject, type);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void CallBack(LuaFunction func, string what, params object?[] args)
    {
        try
        {
            func.Call(args);
        }
        catch (LuaException e)
        {
            LuaManager.LogLuaError(what, e);
        }
    }

    private static T? Get<T>(string name)
        where T : class
    {
        var m = AppFacade.Instance.GetManager<object>(name) as T;
        return m is EngineObject { IsAlive: false } ? null : m;
    }
}
