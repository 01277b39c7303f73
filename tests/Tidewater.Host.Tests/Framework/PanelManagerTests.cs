/*
 * Drives PanelManager through opening and closing panels, with fakes in place of the resource and
 * Lua managers. The constructor puts a tagged UI root into the scene, registers both fakes and
 * then the panel manager, and offers a single template for "Login". Tests open or close panels by
 * short name, then read the fakes' recorded loads, unloads and Lua calls and the children of the
 * UI root. Where a result is due in a later frame, the host loop is stepped by hand.
 */
using System.Numerics;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests.Framework;

public sealed class PanelManagerTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly FakeBundles _bundles = new();
    private readonly FakeLua _lua = new();
    private readonly SceneObject _uiRoot;
    private readonly PanelManager _panels;

    public PanelManagerTests()
    {
        // Must come before the panel manager is added: the manager adopts an object already
        // carrying this tag and makes its own holder only if there is none.
        _uiRoot = new SceneObject("UIRoot") { Tag = PanelManager.GuiCameraTag };
        _scope.Facade.AddManager(ManagerName.Resource, _bundles);
        _scope.Facade.AddManager(ManagerName.Lua, _lua);
        _panels = _scope.Facade.AddManager<PanelManager>(ManagerName.Panel);
        // Layer, position and scale all differ from the values expected on the made panel, so the
        // first test can tell that they were reset and not taken over from the template.
        var template = ObjectTemplate.Parse("""{ "name": "LoginPanel", "layer": 5, "transform": { "position": [3, 4, 5], "scale": [2, 2, 2] } }""", "LoginPanel");
        _bundles.Assets[("login", "LoginPanel")] = template;
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_panel_is_made_from_its_bundle_under_the_ui_root_and_bound_to_its_script()
    {
        using var log = CapturingLogSink.Attach();
        SceneObject? created = null;

        _panels.OpenPanel("Login", go => created = go);

        // The name "Login" gives bundle "login", in lower case, and asset "LoginPanel", with the
        // suffix added.
        var load = Assert.Single(_bundles.Loads);
        Assert.Equal("login", load.Bundle);
        Assert.Equal(["LoginPanel"], load.Assets);
        Assert.Equal(AssetKind.ObjectTemplate, load.Kind);
        var panel = Assert.IsType<SceneObject>(created);
        Assert.Equal("LoginPanel", panel.Name);
        Assert.Same(_uiRoot.Transform, panel.Transform.Parent);
        Assert.Equal(0, panel.Layer);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        // Awake is the first Lua call and gets the panel object as its argument; it has already
        // happened when OpenPanel returns.
        Assert.Equal("LoginPanel.Awake", _lua.Calls[0].Name);
        Assert.Same(panel, _lua.Calls[0].Args[0]);
        Assert.True(log.Contains(LogLevel.Warning, "CreatePanel::>> Login "));

        // Start waits for the next frame and is called without arguments, unlike Awake.
        _scope.Loop.Step(0.016);
        Assert.Contains(_lua.Calls, c => c.Name == "LoginPanel.Start" && c.Args.Length == 0);
    }

    [Fact]
    public void An_open_panel_is_not_loaded_again()
    {
        _panels.OpenPanel("Login", null);

        // The second request neither loads nor calls its callback, since the panel from the first
        // one is still under the root.
        _panels.OpenPanel("Login", _ => Assert.Fail("made twice"));

        Assert.Single(_bundles.Loads);
        Assert.Equal(1, _uiRoot.Transform.ChildCount);
    }

    [Fact]
    public void A_missing_asset_or_one_that_is_not_a_template_makes_nothing()
    {
        // Two ways to fail: "Shop" finds an asset of the wrong kind, while "Bag" finds nothing at
        // all.
        _bundles.Assets[("shop", "ShopPanel")] = new TextAsset("ShopPanel", [1, 2]);
        bool called = false;

        _panels.OpenPanel("Shop", _ => called = true);
        _panels.OpenPanel("Bag", _ => called = true);

        Assert.False(called);
        Assert.Equal(0, _uiRoot.Transform.ChildCount);
    }

    [Fact]
    public void Without_a_resource_manager_nothing_is_made_and_the_reason_is_logged()
    {
        // The loader goes after the panel manager was set up, so its absence is met only when a
        // panel is opened.
        _scope.Facade.RemoveManager(ManagerName.Resource);
        using var log = CapturingLogSink.Attach();

        _panels.OpenPanel("Login", _ => Assert.Fail("made without a loader"));

        Assert.True(log.Contains(LogLevel.Error, "no resource manager"));
    }

    [Fact]
    public void Closing_a_panel_destroys_it_releases_its_bundle_and_logs()
    {
        _panels.OpenPanel("Login", null);
        // Attached after the opening, so the captured log starts with the close.
        using var log = CapturingLogSink.Attach();

        _panels.ClosePanel("Login");
        // Runs one frame before the checks, so that they see the scene after the destroy has been
        // carried out.
        _scope.Loop.Step(0.016);

        Assert.Equal(0, _uiRoot.Transform.ChildCount);
        Assert.Contains(("login", false), _bundles.Unloads);
        Assert.True(log.Contains(LogLevel.Info, "~LoginPanel was destroy!"));
        Assert.True(_lua.Collections > 0);
    }
}
