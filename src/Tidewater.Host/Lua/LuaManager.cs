using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Lua;

/// <summary>
/// Owns the one Lua virtual machine (registry name "LuaManager"): creates it, opens the native modules,
/// registers the host bindings and log functions, makes the script bundles searchable, runs the patch
/// stage and the game entry, drives Lua every frame and offers calls into Lua.
/// </summary>
public partial class LuaManager : Manager, ILuaFunctions
{
    /// <summary>The Lua state; null before the state is created and after <see cref="Close"/>.</summary>
    public LuaState? lua;

    /// <summary>The script lookup; null after <see cref="Close"/>.</summary>
    public LuaLoader? loader;

    /// <summary>The frame driver, attached at the end of the patch stage; null after <see cref="Close"/>.</summary>
    public LuaFrameDriver? loop;

    /// <summary>The start-up splash object (tag "Splash"), when the scene has one.</summary>
    public SceneObject? splash;

    protected override void Awake()
    {
        splash = SceneObject.FindWithTag("Splash");
    }

    /// <summary>Runs a script file through the lookup.</summary>
    public void DoFile(string filename) => RequireState().DoFile(filename);

    /// <summary>Runs Lua source text (chunk name "LuaState.cs").</summary>
    public void DoString(string chunk) => RequireState().DoString(chunk, "LuaState.cs");

    /// <summary>True when the lookup can read the file.</summary>
    public bool DoExists(string fileName) => loader?.Exists(fileName) ?? false;

    /// <summary>
    /// Calls a global Lua function by dotted name. Arguments are passed only for 1 to 5 items; with none or
    /// more the function is called without arguments. Null when there is no such function (or no state);
    /// an error inside the function is logged with its Lua traceback and also gives null.
    /// </summary>
    [LuaForm(nameof(CallFunctionFromLua))]
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var state = lua;
        if (state is null || state.IsClosed || string.IsNullOrEmpty(funcName))
            return null;
        try
        {
            return state.CallByName(funcName, args is { Length: >= 1 and <= 5 } ? args : []);
        }
        catch (LuaException e)
        {
            LogLuaError(funcName, e);
            return null;
        }
    }

    /// <summary>
    /// <see cref="CallFunction"/> as Lua calls it: the same lookup and argument rule, but an error inside the
    /// function is raised in the calling script (so its pcall sees it) instead of being logged and dropped.
    /// </summary>
    internal object?[]? CallFunctionFromLua(string funcName, params object?[] args)
    {
        var state = RequireState();
        if (string.IsNullOrEmpty(funcName))
            return null;
        return state.CallByName(funcName, args is { Length: >= 1 and <= 5 } ? args : []);
    }

    /// <summary>The table at a dotted global path, or null.</summary>
    public LuaTable? GetLuaTable(string fullPath)
    {
        var state = lua;
        if (state is null || state.IsClosed)
            return null;
        return state.GetTable(fullPath);
    }

    /// <summary>One full collection of the Lua heap.</summary>
    public void LuaGC()
    {
        var state = lua;
        if (state is not null && !state.IsClosed)
            state.Collect();
    }

    /// <summary>Swaps a script bundle for a fresh copy (after a hot update of scripts).</summary>
    public void ReLoadBundle(string bundleName, bool fromPkg)
    {
        if (loader is null)
            return;
        loader.RemoveBundle(bundleName);
        loader.AddBundle(bundleName, fromPkg);
    }

    /// <summary>Unloads every loaded bundle (keeping loaded objects) and empties the script-bundle map.</summary>
    public void UnloadAllAssetBundles()
    {
        // Through the resource manager first, so its counts and dependency records go with the bundles.
        ResManager?.UnloadAllAssetBundles(false);
        Tidewater.Engine.Bundles.AssetBundle.UnloadAllAssetBundles(false);
        loader?.ClearBundles();
    }

    /// <summary>Removes the frame driver, closes the state and drops state, driver and lookup.</summary>
    public void Close()
    {
        if (loop is not null)
        {
            if (loop.IsAlive)
                DestroyImmediate(loop);
            loop = null;
        }
        if (lua is not null)
        {
            Net.LuaCalls.CallFunction = null;
            Net.LuaCalls.State = null;
            lua.Dispose();
            lua = null;
        }
        loader = null;
    }

    /// <summary>Logs a Lua error raised in a call the host started, with the Lua traceback.</summary>
    internal static void LogLuaError(string what, LuaException e) =>
        EngineLog.Error(what + ": " + e.Message + (e.LuaTraceback is null ? "" : "\n" + e.LuaTraceback));

    private LuaState RequireState() =>
        lua is { IsClosed: false } s ? s : throw new InvalidOperationException("The Lua state is not running.");
}
