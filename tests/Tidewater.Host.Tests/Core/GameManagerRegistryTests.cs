/*
 * Calls GameManager from a bare Lua state, with no boot behind it. The constructor does by hand
 * what the boot would otherwise provide: it registers the managers with the facade, sets the
 * static pool manager and opens the exports in the state. Scripts then reach the game manager
 * through Tidewater.LuaHelper, and the tests read the results from its static registries, the log
 * or the Lua results. Bundles are faked, so the only template on offer is the one placed in the
 * constructor.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Core;

/// <summary>The mask and resource registries, the screen capture stub, NotDes, and the pool callbacks, as Lua uses them.</summary>
public sealed class GameManagerRegistryTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly FakeBundles _bundles = new();
    private readonly LuaState _lua;
    private readonly CapturingLogSink _log;

    public GameManagerRegistryTests()
    {
        _scope.Facade.AddManager(ManagerName.Resource, _bundles);
        _scope.Facade.AddManager<GameManager>(ManagerName.Game);
        GameManager.objectPoolManager = _scope.Facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        // The key pair matches the two halves of a path such as "model/npc@boat": bundle before
        // the @, asset after it.
        _bundles.Assets[("model/npc", "boat")] = ObjectTemplate.Parse("""{ "name": "Boat" }""", "Boat");
        LuaValueTypes.Register();
        _lua = new LuaState();
        _lua.Register(HostExports.Build());
        LuaLog.OpenLibs(_lua);
        Tidewater.Host.Tests.Lua.ScriptBundles.OpenValueTypes(_lua);
        // Attached last, so messages from the setup are not captured. The test that expects a
        // single log entry depends on this.
        _log = CapturingLogSink.Attach();
    }

    public void Dispose()
    {
        _log.Dispose();
        _lua.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void Lua_fills_the_registries_and_a_second_entry_under_an_id_is_an_error_at_the_calling_line_keeping_the_first()
    {
        var r = _lua.DoString("""
            local gm = Tidewater.LuaHelper.GetGameManager()
            gm:AddRes(7, "boat", "model/npc@boat")
            gm:AddMask(65535, "海", "sea", "map/sea")
            local ok, err = pcall(function()
              gm:AddRes(7, "other", "model/other")
            end)
            return ok, err, gm:GetResDic() ~= nil
            """, "@registry.lua");

        Assert.Equal(false, r[0]);
        // The chunk is named registry.lua and the second AddRes stands on its fifth line, so the
        // error must point at the script's call and not at host code.
        Assert.Contains("registry.lua:5:", (string)r[1]!);
        Assert.Equal(true, r[2]);
        var res = Assert.Single(GameManager.resDic);
        Assert.Equal((7, "boat", "model/npc@boat"), (res.Key, res.Value.Name, res.Value.Path));
        var mask = Assert.Single(GameManager.MaskConfigs);
        Assert.Equal((65535, "海", "sea", "map/sea"), ((int)mask.Key, mask.Value.cn_name, mask.Value.name, mask.Value.path));
        // GetResDic hands out the static dictionary itself, so whoever holds the result sees later
        // additions.
        Assert.Same(GameManager.resDic, _scope.Facade.GetManager<GameManager>(ManagerName.Game)!.GetResDic());
    }

    /// <summary>
    /// The two values lie just outside the range 0 to 65535; the test above stores 65535, the upper
    /// edge.
    /// </summary>
    [Theory]
    [InlineData("65536")]
    [InlineData("-1")]
    public void A_mask_id_that_is_no_unsigned_16_bit_number_raises_and_stores_nothing(string id)
    {
        var r = _lua.DoString($"return pcall(function() Tidewater.LuaHelper.GetGameManager():AddMask({id}, 'a', 'b', 'c') end)");

        Assert.Equal(false, r[0]);
        Assert.Empty(GameManager.MaskConfigs);
    }

    [Fact]
    public void CaptureScreen_only_logs()
    {
        _lua.DoString("Tidewater.LuaHelper.GetGameManager():CaptureScreen()");

        var e = Assert.Single(_log.Entries);
        Assert.Equal((LogLevel.Info, "截屏"), (e.Level, e.Message));
        // No bundle was asked for, so the call has no effect on resources besides its log line.
        Assert.Empty(_bundles.Loads);
    }

    [Fact]
    public void NotDes_marks_its_object_to_survive_scene_loads_when_it_starts()
    {
        var go = new SceneObject("kept");
        go.AddComponent<NotDes>();
        // Adding the component is not enough; the flag is set when the component starts, during
        // the next loop step. The last check shows that it belongs to one object and is not
        // shared.
        Assert.False(go.SurviveSceneLoads);

        _scope.Loop.Step(0.016);

        Assert.True(go.SurviveSceneLoads);
        Assert.False(new SceneObject("other").SurviveSceneLoads);
    }

    [Theory]
    [InlineData("boat")]  // the pool is made
    [InlineData("ghost")] // the template is missing: both still called
    public void Both_pool_callbacks_from_Lua_are_called_once_then_released(string asset)
    {
        _lua.DoString("got = {}");
        var func = (LuaFunction)_lua.DoString("return function(n) got[#got + 1] = 'func ' .. n end")[0]!;
        var active = (LuaFunction)_lua.DoString("return function(n) got[#got + 1] = 'active ' .. n end")[0]!;

        // The callbacks belong to the host once passed in: it calls func, then active, with the
        // pool name and disposes both. For "ghost" no template is found, yet the callbacks run and
        // are released in the same way.
        _scope.Facade.GetManager<GameManager>(ManagerName.Game)!.CreateObjPool("p", "model/npc@" + asset, 0, 1, func, active);

        Assert.True(func.IsDisposed);
        Assert.True(active.IsDisposed);
        Assert.Equal("func p,active p", _lua.DoString("return table.concat(got, ',')")[0]);
    }
}
