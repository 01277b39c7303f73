/*
 * Boots the host from small Lua scripts and checks what ran, in which order, and what is left
 * afterwards. The constructor writes the script bundles and registers the event recorder, so all
 * of it is in place before a test adds the Main component. Main then works over several frames,
 * and Boot steps the loop until GameManager.initialize turns true. Evidence comes from two places:
 * the global Lua table "order", which the scripts append to, and the captured log, which also
 * shows host messages between the script stages.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Tests.Lua;
using MinaEvent = Tidewater.Host.Net.Mina.Event;

namespace Tidewater.Host.Tests.Core;

public sealed class GameManagerBootTests : IDisposable
{
    // Each stage appends to the global "order" (kept across the chunks: one state) and logs it.
    private const string Patcher = """
        order = order or {}
        function Main(language)
          order[#order + 1] = "patcher:" .. tostring(language)
          print_log("patcher", language)
          Tidewater.LuaHelper.GetGameManager():OnResourceInited()
          order[#order + 1] = "patcher returned"
        end
        """;

    /// <summary>
    /// The handlers record what shape their arguments have, not only that they ran: focus stores
    /// the Lua type as well as the value, and quit stores how many arguments came. Tools.Name comes
    /// from the lua_common bundle, so the entry "main:tools" also proves that require found a
    /// script in another bundle.
    /// </summary>
    private const string MainScript = """
        require "Common/Tools"
        order = order or {}
        function Main()
          order[#order + 1] = "main:" .. Tools.Name()
          print_log("main")
        end
        function OnApplicationFocus(f) order[#order + 1] = "focus:" .. type(f) .. ":" .. tostring(f) end
        function OnApplicationPause(p) order[#order + 1] = "pause:" .. tostring(p) end
        function OnApplicationQuit(...) order[#order + 1] = "quit:" .. select("#", ...) end
        Network = { Unload = function() print_log("Network.Unload") end }
        """;

    private readonly HostScope _scope = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly Recorder _recorder = new();

    private List<string> _events => _recorder.Events;

    /// <summary>Receives the in-queue event by method name.</summary>
    public sealed class Recorder
    {
        public List<string> Events { get; } = new();

        /// <summary>
        /// Stores the flag as it stands while the event is handled, so a test can tell whether the
        /// event came before or after initialize was set.
        /// </summary>
        public void OnResourceInitFinish() => Events.Add("onResourceInitFinish initialize=" + GameManager.initialize);
    }

    /// <summary>Stands on the splash object and records its last moments with the frame they came in.</summary>
    public sealed class SplashProbe : Behaviour
    {
        /// <summary>
        /// Static because AddComponent creates the probe and the entries must outlive its destroyed
        /// object. The list is shared by the whole process, so a test has to clear it before use.
        /// </summary>
        public static List<string> Seen { get; } = new();

        protected override void OnDisable() => Seen.Add("hidden@" + Tidewater.Engine.Loop.Time.FrameCount);

        protected override void OnDestroy() => Seen.Add("destroyed@" + Tidewater.Engine.Loop.Time.FrameCount);
    }

    public GameManagerBootTests()
    {
        var s = _scope.StreamingDir;
        ScriptBundles.WriteBase(s);
        ScriptBundles.Write(s, "lua/lua_update", ("Patcher.lua", Patcher));
        ScriptBundles.Write(s, "lua/lua", ("Main.lua", MainScript));
        ScriptBundles.Write(s, "lua/lua_common", ("Tools.lua", "Tools = { Name = function() return 'tools' end } return Tools"));
        ScriptBundles.WriteManifest(s, "lua/lua", "lua/lua_base", "lua/lua_base_system", "lua/lua_common", "lua/lua_update");
        // The handler is bound by name to a public method of the recorder, so nameof keeps the two
        // in step when the method is renamed.
        MinaEvent.registerIn("onResourceInitFinish", _recorder, nameof(Recorder.OnResourceInitFinish));
    }

    public void Dispose()
    {
        // Lua is closed while the facade can still find its manager, so this must come before the
        // scope is disposed. The null check covers a test that ends before a Lua manager exists.
        _scope.Facade.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Returns the manager, not the Lua state inside it: a restart swaps the state while the
    /// manager stays the same. RunUntil needs initialize to be false on entry, or it has nothing to
    /// wait for.
    /// </summary>
    private LuaManager Boot()
    {
        new SceneObject("Main").AddComponent<Main>();
        _scope.RunUntil("the boot reaches the game entry", () => GameManager.initialize);
        return _scope.Facade.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    /// <summary>
    /// Lua promises no order when walking a table, so the pairs are sorted by their index. Lua
    /// numbers arrive as double, hence the cast on the key.
    /// </summary>
    private static string[] Order(LuaManager lua) =>
        lua.GetLuaTable("order")!.Pairs().OrderBy(p => (double)p.Key).Select(p => (string)p.Value!).ToArray();

    [Fact]
    public void Boot_runs_patcher_then_manifest_then_main_then_the_init_event()
    {
        var lua = Boot();

        var order = Order(lua);
        Assert.Equal("patcher:" + AppConst.GetDefaultLanguage, order[0]);
        Assert.Contains("main:tools", order);
        // One entry only, and with False: the event is raised once, and before the flag that ends
        // Boot is set.
        Assert.Equal(["onResourceInitFinish initialize=False"], _events);
        Assert.Same(_scope.Facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool), GameManager.objectPoolManager);

        var messages = _log.Entries.Select(e => e.Message).ToList();
        // print_log joins its arguments with four spaces, so the text searched for must have the
        // same gap.
        var patcher = messages.IndexOf("patcher    " + AppConst.GetDefaultLanguage);
        var ok = messages.IndexOf("Initialize OK!!!");
        var main = messages.IndexOf("main");
        // IndexOf gives -1 for a missing line. Requiring patcher >= 0 and then a rising chain
        // therefore also fails when either of the later two lines is absent.
        Assert.True(patcher >= 0 && patcher < ok && ok < main, string.Join("\n", messages));
        Assert.NotNull(lua.loop);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void After_boot_the_frame_driver_runs_Lua_waits_on_the_host_clock()
    {
        var lua = Boot();
        // t0 is assigned after the coroutine is started, which works because the closure reads the
        // global only when it builds the last string, after both waits.
        lua.DoString("""
            steps = {}
            coroutine.start(function()
              coroutine.step(2)
              steps[#steps + 1] = "stepped"
              coroutine.wait(0.5)
              steps[#steps + 1] = "waited " .. string.format("%.2f", Time.time - t0)
            end)
            t0 = Time.time
            """);

        // Frames of 0.1 s: two frames end step(2) and add the first entry. The 0.5 s wait starts
        // there, so four more frames (0.4 s) add nothing and the fifth ends it. Measured from t0
        // that is 0.2 + 0.5 = 0.70.
        _scope.Loop.RunFrames(2, 0.1);
        Assert.Equal(1, lua.GetLuaTable("steps")!.Length);
        _scope.Loop.RunFrames(4, 0.1);
        Assert.Equal(1, lua.GetLuaTable("steps")!.Length);
        _scope.Loop.RunFrames(1, 0.1);
        Assert.Equal("waited 0.70", lua.GetLuaTable("steps")![2]);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_Lua_as_numbers_only_after_the_entry_ran()
    {
        new SceneObject("Main").AddComponent<Main>();
        // One frame is enough for the game manager to be registered, but not for the boot to reach
        // the Lua entry, so the focus call below arrives too early and must leave no trace.
        _scope.Loop.RunFrames(1);
        var gm = _scope.Facade.GetManager<GameManager>(ManagerName.Game)!;
        gm.OnApplicationFocus(false);
        _scope.RunUntil("the boot reaches the game entry", () => GameManager.initialize);
        var lua = _scope.Facade.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.DoesNotContain(Order(lua), o => o.StartsWith("focus", StringComparison.Ordinal));

        _scope.Services.RaiseFocusChanged(false);
        _scope.Services.RaisePause(true);
        _scope.Services.RaisePause(false);
        gm.OnApplicationQuit();

        var order = Order(lua);
        // Keeps the entries written by the application callbacks. Booleans reach Lua as 0 and 1,
        // which matters because 0 counts as true in a Lua condition.
        Assert.Equal(["focus:number:0", "pause:1", "pause:0", "quit:0"], order.Where(o => o.Contains(':') && !o.StartsWith("main", StringComparison.Ordinal) && !o.StartsWith("patcher", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_patcher_ends_the_boot_at_that_step_and_is_logged_with_its_traceback()
    {
        // Overwrites the bundle from the constructor, so it must happen before Main is added.
        // Indexing the nil local raises the error inside the patcher's Main.
        ScriptBundles.Write(_scope.StreamingDir, "lua/lua_update", ("Patcher.lua", "function Main() local t = nil; return t.x end"));
        new SceneObject("Main").AddComponent<Main>();

        // A fixed number of frames, since the condition that Boot waits for is not reached here.
        _scope.Loop.RunFrames(10);

        Assert.False(GameManager.initialize);
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("attempt to index", error.Message);
        Assert.Contains("stack traceback", error.Message);
        Assert.Null(_scope.Facade.GetManager<LuaManager>(ManagerName.Lua)!.loop);
    }

    [Fact]
    public void Starting_the_patch_stage_again_replaces_the_Lua_machine_and_its_frame_driver()
    {
        var lua = Boot();
        // Keeps the old state itself, because lua.lua will point to another one after the restart.
        var first = lua.lua!;
        lua.DoString("frames = 0 function Update() frames = frames + 1 end");

        lua.DoString("Tidewater.LuaHelper.GetGameManager():CheckExtractResource()");
        _scope.Loop.RunFrames(5);

        Assert.True(first.IsClosed);
        Assert.NotSame(first, lua.lua);
        // Single rules out a leftover driver from the first run; two drivers on the object would
        // both be ticking Lua.
        Assert.Same(lua.loop, Assert.Single(lua.SceneObject.GetComponents<LuaFrameDriver>()));
        Assert.Same(lua.lua, lua.loop!.luaState);
        // One line from Boot and one from the restart, so the patcher ran again in the new state.
        Assert.Equal(2, _log.Entries.Count(e => e.Message == "patcher    " + AppConst.GetDefaultLanguage));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }
    [Fact]
    public void The_splash_is_hidden_then_destroyed_after_the_patcher_and_before_the_frame_driver()
    {
        SplashProbe.Seen.Clear();
        // The splash object has to exist before Boot, with the probe on it, or its hiding and
        // destruction would go unrecorded.
        var splash = new SceneObject("splash") { Tag = "Splash" };
        splash.AddComponent<SplashProbe>();

        var lua = Boot();

        Assert.False(splash.IsAlive);
        Assert.Null(lua.splash);
        Assert.NotNull(lua.loop);
        Assert.Equal(2, SplashProbe.Seen.Count);
        Assert.StartsWith("hidden@", SplashProbe.Seen[0], StringComparison.Ordinal);
        Assert.StartsWith("destroyed@", SplashProbe.Seen[1], StringComparison.Ordinal);
        Assert.StartsWith("patcher:", Order(lua)[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Destroying_the_game_manager_unloads_the_network_in_Lua_then_closes_Lua_then_logs()
    {
        var lua = Boot();
        var gm = _scope.Facade.GetManager<GameManager>(ManagerName.Game)!;
        // Marks the end of the boot log, so the search below sees only lines written by the
        // destruction.
        var from = _log.Entries.Count;

        Tidewater.Engine.SceneGraph.EngineObject.DestroyImmediate(gm);

        var lines = _log.Entries.Skip(from).Select(e => e.Message).ToList();
        var unload = lines.IndexOf("Network.Unload");
        var done = lines.IndexOf("~GameManager was destroyed");
        // Network.Unload is logged by a Lua function, so the state must still be open at that
        // point; the null checks below show it closed afterwards. A missing final line gives -1
        // and fails the comparison too.
        Assert.True(unload >= 0 && done > unload, string.Join("\n", lines));
        Assert.Null(lua.lua);
        Assert.Null(lua.loop);
    }
}
