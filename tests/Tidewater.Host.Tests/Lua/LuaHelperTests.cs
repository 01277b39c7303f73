/*
 * Exercises the Tidewater.LuaHelper functions and the host class tables by running Lua snippets in
 * a real Lua state. The constructor puts fake bundles, a game manager and an object pool manager
 * into the scope's registry, then exports the host classes into the state and opens the Lua log
 * functions and value types. Each test runs a chunk with DoString and checks its results, the
 * captured log, or what the fakes recorded.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Lua;

public sealed class LuaHelperTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly CapturingLogSink _log;
    private readonly FakeBundles _bundles = new();
    private readonly ObjectPoolManager _pools;
    private readonly LuaState _lua;

    public LuaHelperTests()
    {
        _scope.Facade.AddManager(ManagerName.Resource, _bundles);
        _scope.Facade.AddManager<GameManager>(ManagerName.Game);
        _pools = _scope.Facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        // The key is bundle and asset name, which the URI "model/npc@model/npc/boat" must resolve
        // to. The template's own name has a capital, so a clone is called "Boat(Clone)".
        _bundles.Assets[("model/npc", "boat")] = ObjectTemplate.Parse("""{ "name": "Boat" }""", "Boat");
        LuaValueTypes.Register();
        _lua = new LuaState();
        _lua.Register(HostExports.Build());
        LuaLog.OpenLibs(_lua);
        // Supplies the Vector2 global that the LoadSpriteModel snippet calls.
        ScriptBundles.OpenValueTypes(_lua);
        // Attached last, so that messages logged during set-up stay out of Lines(), which the
        // tests compare as a whole.
        _log = CapturingLogSink.Attach();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Keeps the level and the order of every entry, so a comparison also fails on an extra line or
    /// on swapped ones.
    /// </summary>
    private string[] Lines() => _log.Entries.Select(e => e.Level + " " + e.Message).ToArray();

    [Theory]
    [InlineData("print_log('got ' .. s)", new[] { "Info got xy", "Warning OnCallLuaFunc length:>>2" })]
    [InlineData("nil", new[] { "Warning OnCallLuaFunc length:>>2" })]
    public void OnCallLuaFunc_calls_back_with_the_bytes_as_a_string_then_logs_their_count(string body, string[] expected)
    {
        // The body "nil" passes a literal nil as the callback; any other body is wrapped in a
        // function that first asserts it was given a string.
        var func = body == "nil" ? "nil" : "function(s) assert(type(s) == 'string') " + body + " end";

        _lua.DoString($"Tidewater.LuaHelper.OnCallLuaFunc(Tidewater.LuaHelper.Utf8ToByte('xy'), {func})");

        Assert.Equal(expected, Lines());
    }

    [Fact]
    public void OnJsonCallFunc_logs_the_text_and_its_length_before_calling_back()
    {
        _lua.DoString("Tidewater.LuaHelper.OnJsonCallFunc('abc', function(s) print_log('got ' .. s) end)");

        // The message is matched exactly, its spelling included. The warning comes before the
        // callback's line here, whereas OnCallLuaFunc logs after calling back.
        Assert.Equal(["Warning OnJsonCallback data:>>abc lenght:>>3", "Info got abc"], Lines());
    }

    [Fact]
    public void GetComponentInChildren_with_an_unknown_class_is_nil()
    {
        var obj = new SceneObject("holder");
        obj.AddComponent<MyLuaBehaviour>();

        // The third result finds the component by its full class name, which proves that the first
        // nil comes from the unknown name and not from a failed Find.
        var r = _lua.DoString("""
            local H = Tidewater.LuaHelper
            local go = Tidewater.Engine.SceneObject.Find("/holder")
            return H.GetComponentInChildren(go, "No.Such.Class") == nil, H.GetComponentInChildren(nil, "Tidewater.Host.Lua.MyLuaBehaviour") == nil,
              H.GetComponentInChildren(go, "Tidewater.Host.Lua.MyLuaBehaviour") ~= nil
            """);

        Assert.Equal([true, true, true], r);
    }

    [Fact]
    public void LoadSpriteModel_places_the_instance_and_releases_the_bundle_or_calls_back_with_nil()
    {
        // The snippet returns got straight after the calls, so both callbacks must have run before
        // LoadSpriteModel returned. The first reports y = 4 from Vector2(3, 4); the second gets
        // nil for the missing asset, along with its URI.
        var r = _lua.DoString("""
            local got = {}
            local H = Tidewater.LuaHelper
            H.LoadSpriteModel("model/npc@model/npc/boat", Vector2.New(3, 4), function(go, uri) got[1] = go.Name .. " " .. go.Transform.Position.y .. " " .. uri end)
            H.LoadSpriteModel("model/npc@model/npc/ghost", Vector2.New(3, 4), function(go, uri) got[2] = tostring(go) .. " " .. uri end)
            return got[1], got[2]
            """);

        Assert.Equal(["Boat(Clone) 4 model/npc@model/npc/boat", "nil model/npc@model/npc/ghost"], r);
        // One unload for two loads: the missing "ghost" asset adds no entry.
        Assert.Equal([("model/npc", false)], _bundles.Unloads);
    }

    [Fact]
    public void Lua_creates_pools_with_four_five_or_six_arguments_and_sizes_truncated()
    {
        // The pools made through the game manager must land in the same object that the last
        // assertion queries.
        GameManager.objectPoolManager = _pools;

        // Pool "a" starts with size 0 and no callbacks. Pools "b" and "c" start with size 1, so
        // each callback runs once with the pool's name, and for "c" the fifth argument's function
        // runs before the sixth's.
        var r = _lua.DoString("""
            local gm = Tidewater.LuaHelper.GetGameManager()
            local got = {}
            gm:CreateObjPool("a", "model/npc@model/npc/boat", 0, 2.7)
            gm:CreateObjPool("b", "model/npc@model/npc/boat", 1, 2, function(n) got[#got + 1] = "func " .. n end)
            gm:CreateObjPool("c", "model/npc@model/npc/boat", 1, 2, function(n) got[#got + 1] = "func " .. n end,
              function(n) got[#got + 1] = "active " .. n end)
            return table.concat(got, ","), gm:HasPool("a"), gm:HasPool("b"), gm:HasPool("c")
            """);

        Assert.Equal(["func b,func c,active c", true, true, true], r);
        // 2.7 becomes 2; rounding would give 3.
        Assert.Equal(2, _pools.GetPool("a")!.maxSize);
    }

    /// <summary>
    /// The "nil" rows pin names that must not exist as globals. Base, Manager, View and the last
    /// few table rows sit at the top level, the others under Tidewater.
    /// </summary>
    [Theory]
    [InlineData("Tidewater.LuaManager", "table")]
    [InlineData("Tidewater.GameManager", "table")]
    [InlineData("Tidewater.ObjectPoolManager", "table")]
    [InlineData("Tidewater.PanelManager", "table")]
    [InlineData("Tidewater.LuaBehaviour", "table")]
    [InlineData("Tidewater.TimerManager", "table")]
    [InlineData("Base", "table")]
    [InlineData("Manager", "table")]
    [InlineData("View", "table")]
    [InlineData("Tidewater.ThreadManager", "table")]
    [InlineData("Tidewater.Zipper", "table")]
    [InlineData("Tidewater.ZipperAsyncOperation", "table")]
    [InlineData("Tidewater.SoundManager", "table")]
    [InlineData("Tidewater.NetworkManager", "table")]
    [InlineData("Tidewater.ByteBuffer", "table")]
    [InlineData("SDKManager", "table")]
    [InlineData("WebRequestDownLoad", "table")]
    [InlineData("GoogleTranslationManager", "table")]
    [InlineData("MyLuaBehaviour", "nil")]
    [InlineData("LuaTouchDispatcher", "nil")]
    [InlineData("LuaLog", "nil")]
    [InlineData("clientMinaApp", "nil")]
    public void Host_classes_sit_under_their_Lua_paths(string path, string type) =>
        Assert.Equal(type, _lua.DoString($"return type({path})")[0]);
}
