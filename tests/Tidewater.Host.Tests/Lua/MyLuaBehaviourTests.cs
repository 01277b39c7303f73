/*
 * Checks MyLuaBehaviour, the component that loads a Lua class by name, creates an instance with
 * its New function and forwards engine events to it. Scripts come from an in-memory dictionary
 * through the state's FileLookup. A test fills the dictionary, calls StartLua to register the
 * manager, then creates the component, which binds as it wakes; that order matters, and some tests
 * break it on purpose. Results are read from the global "calls", the log and the Lua stack height.
 */
using System.Numerics;
using System.Text;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Lua;

public sealed class MyLuaBehaviourTests : IDisposable
{
    // A script class that records every call it receives, with the argument count, into the global "calls".
    private const string Recorder = """
        calls = {}
        local Hero = {}
        Hero.__index = Hero
        function Hero.New(cls)
          return setmetatable({}, cls)
        end
        for _, name in ipairs({"Awake", "OnEnable", "Start", "OnDisable", "OnDestroy", "OnCollisionEnter", "OnCollisionStay"}) do
          Hero[name] = function(self, ...)
            assert(getmetatable(self) == Hero, "called without the instance")
            calls[#calls + 1] = name .. "/" .. select("#", ...)
          end
        end
        return Hero
        """;

    private readonly HostScope _scope = new();
    private readonly LuaState _lua = new();
    private readonly Dictionary<string, string> _files = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public MyLuaBehaviourTests()
    {
        // Looks the name up at call time, so each test can add its scripts after construction. An
        // unknown name gives null, which makes require fail.
        _lua.FileLookup = name => _files.TryGetValue(name, out var src) ? Encoding.UTF8.GetBytes(src) : null;
    }

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Kept out of the constructor because some tests need a component that wakes before Lua is
    /// registered, or no Lua manager at all.
    /// </summary>
    private void StartLua()
    {
        var manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        manager.lua = _lua;
        _scope.Facade.AddManager(ManagerName.Lua, manager);
    }

    // The scene set-up fills ScriptName before the object wakes; an inactive object does the same here.
    private static T Create<T>(string scriptName, string objectName = "hero")
        where T : MyLuaBehaviour, new()
    {
        var go = new SceneObject(objectName);
        go.SetActive(false);
        var b = go.AddComponent<T>();
        b.ScriptName = scriptName;
        go.SetActive(true);
        return b;
    }

    /// <summary>
    /// The list outlives the table reference, which is released on return.
    /// </summary>
    private IReadOnlyList<KeyValuePair<object, object?>> Items(string global)
    {
        using var table = (LuaTable)_lua.GetGlobal(global)!;
        return table.Pairs();
    }

    /// <summary>
    /// Sorts by index, since the order of a table's pairs is not one to rely on; the order of calls
    /// is what the tests check.
    /// </summary>
    private string[] Calls() =>
        Items("calls").OrderBy(p => (double)p.Key).Select(p => (string)p.Value!).ToArray();

    /// <summary>
    /// Each row breaks one rule of the contract: a name is given, the script returns a table, that
    /// table has a function New, and New returns an instance. A string from New is refused just
    /// like nil. The first row needs no file because the name is already empty.
    /// </summary>
    [Theory]
    [InlineData("", null, "The ScriptName must be set.")]
    [InlineData("Five", "return 5", "Invalid script file 'Five', metatable needed as a result.")]
    [InlineData("Nothing", "local x = 1", "Invalid script file 'Nothing', metatable needed as a result.")]
    [InlineData("NoNew", "return { Start = function() end }", "Invalid metatable of script 'NoNew', function 'New' needed.")]
    [InlineData("NewIsField", "return { New = 3 }", "Invalid metatable of script 'NewIsField', function 'New' needed.")]
    [InlineData("NewReturnsNil", "return { New = function(cls) end }", "Invalid 'New' method of script 'NewReturnsNil', a return value needed.")]
    [InlineData("NewReturnsString", "return { New = function(cls) return 'x' end }", "Invalid 'New' method of script 'NewReturnsString', a return value needed.")]
    public void A_script_that_breaks_the_contract_is_refused_with_its_error(string name, string? source, string error)
    {
        if (source is not null)
            _files[name + ".lua"] = source;
        StartLua();
        // Wakes with an empty name, so nothing is bound or logged before the explicit loadScript
        // call.
        var b = Create<MyLuaBehaviour>(string.Empty);

        var ok = b.loadScript(name);

        Assert.False(ok);
        Assert.Null(b.script);
        // The name is stored even though loading failed.
        Assert.Equal(name, b.ScriptName);
        // Counts the exact message, so a rule reported twice or under another message fails.
        Assert.Equal(1, _log.Count(LogLevel.Error, error));
        Assert.Null(b.CallLuaMethod("Start"));
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void New_gets_the_class_table_and_the_instance_gets_its_object()
    {
        // Returns a plain table without a metatable and stores what New received, so the fields
        // checked below can only be on the instance itself.
        _files["Hero.lua"] = """
            local Hero = { tag = "class" }
            function Hero.New(cls, extra)
              return { cls = cls, extra = extra }
            end
            return Hero
            """;
        StartLua();

        var b = Create<MyLuaBehaviour>("Hero");

        var instance = Assert.IsType<LuaTable>(b.script);
        using var cls = Assert.IsType<LuaTable>(instance["cls"]);
        Assert.Equal("class", cls["tag"]);
        // New gets the class table and nothing more.
        Assert.Null(instance["extra"]);
        // The component adds these three fields after New returns; they hold the very same host
        // objects, not copies.
        Assert.Same(b.Transform, instance["transform"]);
        Assert.Same(b.SceneObject, instance["gameObject"]);
        Assert.Same(b, instance["behaviour"]);
    }

    [Fact]
    public void The_lifecycle_reaches_the_instance_in_engine_order()
    {
        _files["Hero.lua"] = Recorder;
        StartLua();

        var b = Create<MyLuaBehaviour>("Hero");
        // Both calls happen on activation, before any loop step.
        Assert.Equal(["Awake/0", "OnEnable/0"], Calls());

        _scope.Loop.Step(1 / 60.0);
        // A second step shows that Start runs only once.
        _scope.Loop.Step(1 / 60.0);
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        // Saved before the destruction, because script is null afterwards and the released table
        // must still be checked.
        var instance = b.script!;
        EngineObject.DestroyImmediate(b.SceneObject);

        // Reactivation repeats OnEnable but neither Awake nor Start. Destroying an active object
        // sends OnDisable before OnDestroy.
        Assert.Equal(["Awake/0", "OnEnable/0", "Start/0", "OnDisable/0", "OnEnable/0", "OnDisable/0", "OnDestroy/0"], Calls());
        Assert.Null(b.script);
        Assert.True(instance.IsDisposed);
        Assert.Null(b.CallLuaMethod("Start"));
    }

    [Fact]
    public void CallLuaMethod_passes_the_instance_then_every_argument_and_returns_all_results()
    {
        _files["Sum.lua"] = """
            local Sum = {}
            Sum.__index = Sum
            function Sum.New(cls) return setmetatable({ base = 100 }, cls) end
            function Sum:Add(...)
              local total, n = self.base, select("#", ...)
              for i = 1, n do total = total + select(i, ...) end
              return total, n, "done"
            end
            return Sum
            """;
        StartLua();
        var b = Create<MyLuaBehaviour>("Sum");

        // Seven arguments go through, whereas LuaManager.CallFunction passes at most five. The
        // base of 100 plus 1 to 7, which add up to 28, gives 128 and shows that self was the
        // instance.
        var results = b.CallLuaMethod("Add", 1, 2, 3, 4, 5, 6, 7);

        Assert.Equal([128.0, 7.0, "done"], results);
        // A function the script lacks gives null and no exception.
        Assert.Null(b.CallLuaMethod("Missing", 1));
        Assert.Equal(0, _lua.Top);
    }

    /// <summary>
    /// Unlike a script that breaks the contract, which is logged and answered with false, a script
    /// that cannot be found or fails while running throws to the caller.
    /// </summary>
    [Fact]
    public void A_require_failure_raises_the_Lua_message_and_binds_nothing()
    {
        _files["Broken.lua"] = "error('broken at load')";
        StartLua();
        var b = Create<MyLuaBehaviour>(string.Empty);

        var missing = Assert.Throws<LuaException>(() => b.loadScript("Absent"));
        var broken = Assert.Throws<LuaException>(() => b.loadScript("Broken"));

        Assert.Contains("Absent", missing.Message);
        Assert.Contains("broken at load", broken.Message);
        Assert.Null(b.script);
        // The stack must be balanced after the exceptions too.
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void A_Lua_error_in_a_lifecycle_function_is_logged_with_its_traceback_and_the_rest_still_runs()
    {
        // The error is raised in a nested local function, so that the log must contain a real call
        // chain, with "explode" in it, and not just the message.
        _files["Faulty.lua"] = """
            calls = {}
            local Faulty = {}
            Faulty.__index = Faulty
            function Faulty.New(cls) return setmetatable({}, cls) end
            function Faulty:Awake() calls[#calls + 1] = "Awake" end
            local function explode() error("start went wrong") end
            function Faulty:Start() explode() end
            function Faulty:OnDisable() calls[#calls + 1] = "OnDisable" end
            return Faulty
            """;
        StartLua();
        var b = Create<MyLuaBehaviour>("Faulty");

        _scope.Loop.Step(1 / 60.0);
        // Sent after the failed Start, to prove that the component still forwards events.
        b.SceneObject.SetActive(false);

        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("start went wrong", error.Message);
        Assert.Contains("stack traceback:", error.Message);
        Assert.Contains("explode", error.Message);
        Assert.Equal(["Awake", "OnDisable"], Calls());
    }

    [Fact]
    public void A_component_made_before_Lua_starts_never_binds()
    {
        _files["Hero.lua"] = Recorder;
        // Wakes while no Lua manager is registered and so finds no state to bind to.
        var early = Create<MyLuaBehaviour>("Hero", "early");
        StartLua();
        var late = Create<MyLuaBehaviour>("Hero", "late");

        // Neither reactivation nor an explicit loadScript makes up for the missed binding, even
        // though Lua is running by now.
        early.SceneObject.SetActive(false);
        early.SceneObject.SetActive(true);
        _scope.Loop.Step(1 / 60.0);

        Assert.Null(early.script);
        Assert.False(early.loadScript("Hero"));
        Assert.Null(early.CallLuaMethod("Start"));
        Assert.NotNull(late.script);
        // Only the late component's calls appear; the early one would have added a second set.
        Assert.Equal(["Awake/0", "OnEnable/0", "Start/0"], Calls());
    }

    [Fact]
    public void Without_a_Lua_manager_the_component_stays_unbound()
    {
        _files["Hero.lua"] = Recorder;
        // Something is registered under the Lua name, but it provides no main state, so the
        // component has nothing to bind to.
        _scope.Facade.AddManager(ManagerName.Lua, new FakeLua());

        var b = Create<MyLuaBehaviour>("Hero");

        Assert.Null(MyLuaBehaviour.GetMainLuaState());
        Assert.Null(b.script);
        // The script creates "calls" when it runs, so nil proves that it was never loaded.
        Assert.Null(_lua.GetGlobal("calls"));
    }

    [Fact]
    public void Contacts_reach_the_instance_with_the_contact_only_while_the_object_is_active()
    {
        _files["Hero.lua"] = Recorder;
        StartLua();
        var b = Create<MyLuaBehaviour>("Hero");
        b.SceneObject.AddComponent<BoxCollider>().Size = Vector3.One;
        var other = new SceneObject("rock");
        other.AddComponent<BoxCollider>().Size = Vector3.One;
        // Two unit boxes half a unit apart overlap, so there is contact from the first step on.
        other.Transform.Position = new Vector3(0.5f, 0, 0);

        _scope.Loop.Step(0.021);
        _scope.Loop.Step(0.021);
        // The boxes still overlap; only the inactive object keeps the third step from adding
        // another OnCollisionStay.
        b.SceneObject.SetActive(false);
        _scope.Loop.Step(0.021);

        // "/1" is the contact passed as the single argument. Start comes before the first contact,
        // although both fall in the same step.
        Assert.Equal(["Awake/0", "OnEnable/0", "Start/0", "OnCollisionEnter/1", "OnCollisionStay/1", "OnDisable/0"], Calls());
    }
}
