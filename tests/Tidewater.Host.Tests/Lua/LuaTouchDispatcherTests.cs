/*
 * Checks that LuaTouchDispatcher turns each touch, map and racing event into a call of the
 * matching function on its Lua script instance. The scripts live in a dictionary that serves as
 * the Lua state's file system, and the main one appends every call it receives to the global
 * "got". A test creates a dispatcher on an object named mapMgr, triggers events directly or
 * through the gesture system, and reads "got" back in order.
 */
using System.Numerics;
using System.Text;
using Tidewater.Engine.Gestures;
using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Resources;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Lua;

public sealed class LuaTouchDispatcherTests : IDisposable
{
    // Every dispatch name records "name(args...)" into the global "got"; numbers in %g, Vector3 values as (x,y,z), host objects as "object".
    private const string MapScript = """
        got = {}
        local function show(v)
          if type(v) == "number" then return string.format("%g", v) end
          if getmetatable(v) == Vector3 then return string.format("(%g,%g,%g)", v.x, v.y, v.z) end
          if type(v) == "userdata" then return "object" end
          return tostring(v)
        end
        local Map = {}
        Map.__index = Map
        function Map.New(cls) return setmetatable({}, cls) end
        for _, name in ipairs({"OnTouch", "OnTouchBegin", "OnTouchEnd", "OnMoveBegin", "OnMove", "OnMoveEnd",
            "OnTouchUI", "OnClickDepartmentArea", "OnSetMapFinished", "OnSeaNpc", "StopNpc", "GameCenterIdBack",
            "SetCurrentSpeed", "DispaterRacingEvent"}) do
          Map[name] = function(self, ...)
            assert(getmetatable(self) == Map, "called without the instance")
            local parts = {}
            for i = 1, select("#", ...) do parts[i] = show((select(i, ...))) end
            got[#got + 1] = name .. "(" .. table.concat(parts, ",") .. ")"
          end
        end
        function Map:ConvertRacingSpeed(speed) return speed * 2, "km/h" end
        return Map
        """;

    /// <summary>
    /// The Lua state is made here and handed to the manager, so these tests dispose of it
    /// themselves.
    /// </summary>
    private readonly HostScope _scope = new();
    private readonly LuaState _lua = new();
    private readonly Dictionary<string, string> _files = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public LuaTouchDispatcherTests()
    {
        // Positions reach Lua as the base scripts' Vector3 tables, as they do after boot.
        LuaValueTypes.Register();
        ScriptBundles.OpenValueTypes(_lua);
        // The dictionary is read at lookup time, so a test may add scripts after the constructor
        // has run. Null tells Lua that the file does not exist.
        _lua.FileLookup = name => _files.TryGetValue(name, out var src) ? Encoding.UTF8.GetBytes(src) : null;
        var manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        // Set directly in place of CreateState, so the dispatcher binds to the state whose files
        // and globals the test controls.
        manager.lua = _lua;
        _scope.Facade.AddManager(ManagerName.Lua, manager);
        // Keys carry the .lua extension, while ScriptName is given without it.
        _files["MapTouch.lua"] = MapScript;
    }

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// The script is bound when the object first wakes. Keeping the object inactive until
    /// ScriptName is set makes that binding use the right name.
    /// </summary>
    private static LuaTouchDispatcher CreateOnMapMgr(string scriptName)
    {
        var go = new SceneObject("mapMgr");
        go.SetActive(false);
        var d = go.AddComponent<LuaTouchDispatcher>();
        d.ScriptName = scriptName;
        go.SetActive(true);
        return d;
    }

    /// <summary>
    /// The table reference is released on return; the pairs are already in a list, so callers can
    /// go on reading them.
    /// </summary>
    private IReadOnlyList<KeyValuePair<object, object?>> Items(string global)
    {
        using var table = (LuaTable)_lua.GetGlobal(global)!;
        return table.Pairs();
    }

    /// <summary>
    /// Sorted by numeric key, because the order of a Lua table's pairs is not one to rely on. Lua
    /// numbers arrive as doubles, hence the cast.
    /// </summary>
    private string[] Got() =>
        Items("got").OrderBy(p => (double)p.Key).Select(p => (string)p.Value!).ToArray();

    /// <summary>
    /// Pairs each C# dispatch with the line the script must record. The C# and Lua names often
    /// differ, as with dospaterGameCenterId and GameCenterIdBack, so both spellings matter. In the
    /// last row explicit type arguments let a string travel as object beside a float.
    /// </summary>
    public static TheoryData<Action<LuaTouchDispatcher>, string> Dispatches => new()
    {
        { d => d.dispatcherTouch(new Vector3(10, 20, 0)), "OnTouch((10,20,0))" },
        { d => d.DispaterTouchBegin(new Vector3(1, 2, 0)), "OnTouchBegin((1,2,0))" },
        { d => d.DispaterTouchEnd(new Vector3(3, 4, 0)), "OnTouchEnd((3,4,0))" },
        { d => d.dispaterMoveBegin(new Vector3(5, 6, 0)), "OnMoveBegin((5,6,0))" },
        { d => d.dispaterOnMove(new Vector3(7, 8, 0)), "OnMove((7,8,0))" },
        { d => d.dispatcherMoveEnd(new Vector3(9, 10, 0)), "OnMoveEnd((9,10,0))" },
        { d => d.dispaterTouchUI(new Vector3(11, 12, 0), new TapGestureRecognizer()), "OnTouchUI((11,12,0))" },
        { d => d.dispaterOnClickDepartmentArea(-42), "OnClickDepartmentArea(-42)" },
        { d => d.dispaterOnSetMapFinished(3, 1), "OnSetMapFinished(3,1)" },
        { d => d.dispaterOnSeaNpc("npc_7", true), "OnSeaNpc(npc_7,true)" },
        { d => d.dispaterStopNpc("npc_9"), "StopNpc(npc_9)" },
        { d => d.dospaterGameCenterId("G:123"), "GameCenterIdBack(G:123)" },
        { d => d.SetCurrentSpeed(1.5f), "SetCurrentSpeed(1.5)" },
        { d => d.DispaterRacingEvent(-2, d, 0.25f, 4f), "DispaterRacingEvent(-2,object,0.25,4)" },
        { d => d.DispaterRacingEvent<object?, float>(5, d, "hit", 2f), "DispaterRacingEvent(5,object,hit,2)" },
    };

    /// <summary>
    /// A single recorded line means that one dispatch makes exactly one call, and a Top of 0 that
    /// it leaves the Lua stack balanced.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dispatches))]
    public void Each_dispatch_calls_the_script_function_of_its_name_with_its_arguments(Action<LuaTouchDispatcher> dispatch, string expected)
    {
        var d = CreateOnMapMgr("MapTouch");

        dispatch(d);

        Assert.Equal([expected], Got());
        Assert.Equal(0, _lua.Top);
    }

    [Theory]
    [MemberData(nameof(Dispatches))]
    public void Without_a_script_every_dispatch_is_silent(Action<LuaTouchDispatcher> dispatch, string expected)
    {
        // The shared data also supplies the expected text, which has no other use in this test.
        Assert.NotEmpty(expected);
        var d = CreateOnMapMgr(string.Empty);

        dispatch(d);

        Assert.Null(d.script);
        Assert.Null(d.ConvertRacingSpeed(3f));
        // An empty ScriptName is accepted quietly: neither waking nor dispatching may log
        // anything.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void ConvertRacingSpeed_returns_the_Lua_results()
    {
        var d = CreateOnMapMgr("MapTouch");

        // Both Lua results come back: 3.5 doubled is 7, followed by the unit.
        Assert.Equal([7.0, "km/h"], d.ConvertRacingSpeed(3.5f));
    }

    [Fact]
    public void A_missing_function_silences_only_its_event_and_a_failing_one_is_logged()
    {
        // Defines only OnTouch and OnMove, the latter raising an error, and resets "got" itself
        // because the usual script is not loaded.
        _files["Partial.lua"] = """
            got = {}
            local P = {}
            P.__index = P
            function P.New(cls) return setmetatable({}, cls) end
            function P:OnTouch(pos) got[#got + 1] = "OnTouch" end
            function P:OnMove(pos) error("move handler broke") end
            return P
            """;
        var d = CreateOnMapMgr("Partial");

        // The silent event and the failing one go first, so that the recorded OnTouch proves
        // neither stops later dispatches.
        d.dispaterScaleChanged();
        d.dispaterOnMove(Vector3.Zero);
        d.dispatcherTouch(Vector3.Zero);

        Assert.Equal(["OnTouch"], Got());
        // Exactly one error: the function missing for the scale event must not be logged.
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("move handler broke", error.Message);
        Assert.Contains("stack traceback:", error.Message);
    }

    [Fact]
    public void OnTouchUI_is_forwarded_for_tap_recognisers_only()
    {
        var d = CreateOnMapMgr("MapTouch");

        d.dispaterTouchUI(new Vector3(1, 1, 0), new PanGestureRecognizer());
        d.dispaterTouchUI(new Vector3(2, 2, 0), new ScaleGestureRecognizer());
        d.dispaterTouchUI(new Vector3(3, 3, 0), new LongPressGestureRecognizer());
        d.dispaterTouchUI(new Vector3(4, 4, 0), null);
        // A subclass of the tap recogniser counts as a tap; the other kinds and null are dropped.
        // Each call has its own coordinates, so the result shows which one got through.
        d.dispaterTouchUI(new Vector3(5, 5, 0), new DoubleTap());

        Assert.Equal(["OnTouchUI((5,5,0))"], Got());
    }

    /// <summary>
    /// The test never calls dispaterTouchUI itself, so the OnTouchUI lines have to come from the
    /// gesture system through the dispatcher.
    /// </summary>
    [Fact]
    public void A_touch_over_the_UI_reaches_Lua_once_per_tap_recogniser_and_never_as_a_tap()
    {
        var input = new ScriptedInputSource();
        _scope.Loop.InputSource = input;
        var gestures = GestureSystem.For(_scope.Loop);
        // Has to be set before the tap, so that the touch is judged to be over the UI.
        gestures.UiHook = new EverythingIsUi();
        var taps = new[] { new TapGestureRecognizer(), new TapGestureRecognizer() };
        var d = CreateOnMapMgr("MapTouch");
        foreach (var t in taps)
        {
            // Would record an OnTouch line if a tap were recognised; its absence from the result
            // is the "never as a tap" half of the test.
            t.StateUpdated += r => d.dispatcherTouch(new Vector3(r.FocusX, r.FocusY, 0));
            gestures.Add(t);
        }

        // The pan and long-press recognisers must add no lines: two taps give two lines, not four.
        gestures.Add(new PanGestureRecognizer());
        gestures.Add(new LongPressGestureRecognizer());

        input.TouchTap(0, new Vector2(30, 40));
        _scope.Loop.RunFrames(3);

        Assert.Equal(["OnTouchUI((30,40,0))", "OnTouchUI((30,40,0))"], Got());

        // Once destroyed, the dispatcher must no longer hear of touches, so the second tap leaves
        // the count at 2.
        EngineObject.DestroyImmediate(d.SceneObject);
        input.TouchTap(0, new Vector2(50, 60));
        _scope.Loop.RunFrames(3);
        Assert.Equal(2, Got().Length);
    }

    [Fact]
    public void The_shared_lookup_finds_the_dispatcher_on_mapMgr()
    {
        // The lookup takes no argument, so it depends on the object name that CreateOnMapMgr uses.
        var d = CreateOnMapMgr("MapTouch");

        Assert.Same(d, Util.GetTouchDispacher());
    }

    /// <summary>
    /// Adds nothing to its base; it exists to show that derived tap recognisers are accepted.
    /// </summary>
    private sealed class DoubleTap : TapGestureRecognizer
    {
    }

    /// <summary>
    /// Reports every position as UI, so the test needs no real interface under the touch.
    /// </summary>
    private sealed class EverythingIsUi : IGestureUiHook
    {
        public bool IsOverUi(Vector2 screenPosition) => true;
    }
}
