/*
 * Checks two contracts of PanelManager: which scene object it hangs panels under, and what becomes
 * of the Lua function passed to CreatePanel. The constructor registers only the fake bundle
 * source; each test adds the panel manager itself, so that a test can first put its own tagged
 * object into the scene. Functions come from a real LuaState, and IsDisposed then shows whether
 * the request let go of them.
 */
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Framework;

/// <summary>The panel holder the start-up makes, and the release of the Lua function of one panel request.</summary>
public sealed class PanelHolderAndCallbackTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly FakeBundles _bundles = new();
    private readonly LuaState _lua = new();

    public PanelHolderAndCallbackTests()
    {
        _scope.Facade.AddManager(ManagerName.Resource, _bundles);
        // Opening "Login" looks for asset "LoginPanel" in bundle "login", so the fake is keyed by
        // both derived names.
        _bundles.Assets[("login", "LoginPanel")] = ObjectTemplate.Parse("""{ "name": "LoginPanel" }""", "LoginPanel");
    }

    public void Dispose()
    {
        // The host goes down first, while the Lua state it may still hold functions of is alive.
        _scope.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void Start_up_gives_the_scene_one_GuiCamera_holder_that_panels_open_under()
    {
        var panels = _scope.Facade.AddManager<PanelManager>(ManagerName.Panel);
        SceneObject? made = null;

        panels.OpenPanel("Login", go => made = go);

        var holder = Assert.Single(SceneObject.FindObjectsWithTag(PanelManager.GuiCameraTag));
        Assert.True(holder.SurviveSceneLoads);
        Assert.Same(holder.Transform, panels.Parent);
        Assert.Same(holder.Transform, made!.Transform.Parent);
    }

    [Fact]
    public void A_scene_with_its_own_GuiCamera_object_keeps_it_and_gets_no_second()
    {
        // The tagged object has to exist before the manager is added, because the manager settles
        // its parent at that point.
        var own = new SceneObject("UI camera") { Tag = PanelManager.GuiCameraTag };

        var panels = _scope.Facade.AddManager<PanelManager>(ManagerName.Panel);

        Assert.Same(own, Assert.Single(SceneObject.FindObjectsWithTag(PanelManager.GuiCameraTag)));
        Assert.Same(own.Transform, panels.Parent);
    }

    [Theory]
    [InlineData("Login", true)]    // made: called, then released
    [InlineData("Missing", false)] // nothing to make: released uncalled
    public void The_Lua_function_of_a_panel_request_is_released_after_its_one_use(string panel, bool called)
    {
        var panels = _scope.Facade.AddManager<PanelManager>(ManagerName.Panel);
        _lua.DoString("calls = 0");
        var func = (LuaFunction)_lua.DoString("return function(go) calls = calls + 1 end")[0]!;

        panels.CreatePanel(panel, func);

        Assert.True(func.IsDisposed);
        // Lua numbers reach the host as doubles, hence 1.0 and 0.0 for the call count.
        Assert.Equal(called ? 1.0 : 0.0, _lua.GetGlobal("calls"));
    }

    [Fact]
    public void An_already_open_panel_releases_the_second_request_uncalled()
    {
        var panels = _scope.Facade.AddManager<PanelManager>(ManagerName.Panel);
        panels.OpenPanel("Login", null);
        // The first request passed no callback, so this function belongs only to the second one;
        // its body raises an error if it is run.
        var func = (LuaFunction)_lua.DoString("return function() error('called twice') end")[0]!;

        panels.CreatePanel("Login", func);

        Assert.True(func.IsDisposed);
    }
}
