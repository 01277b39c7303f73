using System.Collections;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Pb;
using Tidewater.Lua;
using Tidewater.Lua.Modules;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Lua;

public partial class LuaManager
{
    /// <summary>The script bundles of the patch stage, in the order they are made searchable.</summary>
    public static readonly IReadOnlyList<string> PatchBundles =
    [
        "lua/lua_update", "lua/lua_info", "lua/lua_base", "lua/lua_base_jit", "lua/lua_base_cjson",
        "lua/lua_base_misc", "lua/lua_base_engine", "lua/lua_base_system", "lua/lua_base_system_reflection",
    ];

    /// <summary>The runtime's own base script, run when the state starts (it defines the frame entry
    /// points, the waits and the Event module).</summary>
    public const string BaseScript = "runtime.lua";

    /// <summary>The value-type base scripts (Vector2, Vector3, Quaternion, Color as tables with metatables),
    /// run before <see cref="BaseScript"/> in this order (Quaternion uses Vector3). Like every base script
    /// they come from the bundle "lua/lua_base", so an update replaces them with the rest.</summary>
    public static readonly IReadOnlyList<string> ValueTypeScripts = ["Vector2.lua", "Vector3.lua", "Quaternion.lua", "Color.lua"];

    /// <summary>Boot stage 1: state and bindings, patch-stage bundles, "Update/Patcher.lua" with Main(language),
    /// splash removal, then the frame driver.</summary>
    public IEnumerator InitPatcher()
    {
        yield return Init();
        loader!.AddSearchPath(LuaLoader.DataLuaDirectory);
        if (loader.beZip)
        {
            foreach (var name in PatchBundles)
                loader.AddBundle(name, false);
        }
        StartLuaState();
        StartPatcher();
        if (EngineObject.Live(splash))
        {
            splash!.SetActive(false);
            Destroy(splash);
            splash = null;
            yield return null;
        }
        StartLooper();
    }

    /// <summary>Boot stage 2: the game's script bundles from the manifest, then "Main.lua" with Main().</summary>
    public IEnumerator InitStart()
    {
        InitLuaBundle();
        StartMain();
        yield break;
    }

    /// <summary>Creates the lookup and the state, opens the modules, registers the bindings, waits and log functions.</summary>
    public IEnumerator Init()
    {
        var previous = lua;
        var previousLoop = loop;
        CreateState();
        yield return null;
        // A patch stage started again replaces the machine: the old one and its frame driver would otherwise
        // keep running the old scripts every frame. They go only now, when no call of theirs can be running
        // (the restart is usually asked for from inside that machine).
        Retire(previous, previousLoop);
        OpenLibs();
        yield return Bind();
        LuaLog.OpenLibs(lua!);
        Replay.RecordSession.PrepareLua(lua!);
        LuaCalls.CallFunction = (name, args) => CallFunction(name, args);
        LuaCalls.State = lua;
    }

    private void Retire(LuaState? previous, LuaFrameDriver? previousLoop)
    {
        if (previousLoop is not null)
        {
            if (previousLoop.IsAlive)
                DestroyImmediate(previousLoop);
            if (ReferenceEquals(loop, previousLoop))
                loop = null;
        }
        if (previous is not null && !ReferenceEquals(previous, lua))
            previous.Dispose();
    }

    /// <summary>Makes every "lua/" bundle of the manifest searchable (bundle mode only).</summary>
    public void InitLuaBundle()
    {
        if (loader is { beZip: true })
            loader.AddBundle();
    }

    /// <summary>Runs "Main.lua" and calls its global Main().</summary>
    public void StartMain()
    {
        var state = lua!;
        state.DoFile("Main.lua");
        using var main = state.GetFunction("Main") ?? throw new LuaException("Main.lua defines no function Main");
        main.Call();
    }

    /// <summary>Creates the state with the host modules registered; nothing is opened yet.</summary>
    internal void CreateState()
    {
        // a start-up warm-up of the bridge runs on its own state; the two never run at once
        Hosting.LuaWarmUp.WaitUntilOver();
        loader = new LuaLoader();
        LuaValueTypes.Register();
        lua = new LuaState();
        lua.ErrorSink = m => EngineLog.Error(m);
        lua.FileLookup = loader.ReadFile;
        PbModule.Register(lua);
    }

    /// <summary>The native modules in the game's order; one that cannot be opened is logged and skipped
    /// so the scripts that do not need it still run.</summary>
    internal void OpenLibs()
    {
        var state = lua!;
        foreach (var name in new[] { "pb", "sproto.core", "protobuf.c", "lpeg", "bit" })
            Open(state, name, LuaModuleOpen.Direct);
        Open(state, "socket.core", LuaModuleOpen.Preload);
        Open(state, "mime.core", LuaModuleOpen.Preload);
        Open(state, "cjson", LuaModuleOpen.Loaded);
        Open(state, "cjson.safe", LuaModuleOpen.Loaded);
    }

    private static void Open(LuaState state, string name, LuaModuleOpen mode)
    {
        try
        {
            state.OpenModule(name, mode);
        }
        catch (LuaException e)
        {
            EngineLog.Error("LuaManager: cannot open module " + name + ": " + e.Message);
        }
    }

    private IEnumerator Bind()
    {
        lua!.Register(HostExports.Build());
        yield break;
    }

    /// <summary>Starts the state: the value-type scripts, then the runtime's base script.</summary>
    internal void StartLuaState()
    {
        foreach (var name in ValueTypeScripts)
            lua!.DoFile(name);
        lua!.DoFile(BaseScript);
    }

    private void StartPatcher()
    {
        var state = lua!;
        state.DoFile("Update/Patcher.lua");
        using var main = state.GetFunction("Main") ?? throw new LuaException("Update/Patcher.lua defines no function Main");
        main.Call(AppConst.GetDefaultLanguage);
    }

    /// <summary>Adds the frame driver to this object; from now on Lua gets each frame, late frame and physics step.</summary>
    internal void StartLooper()
    {
        loop = SceneObject.AddComponent<LuaFrameDriver>();
        loop.luaState = lua;
    }
}
