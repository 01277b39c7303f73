using System.Numerics;
using Tidewater.Desktop.App;
using Tidewater.Desktop.Options;
using Tidewater.Engine.Application;
using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Engine.SceneGraph;
using Tidewater.EndToEnd.Tests.FirstBoot;
using Tidewater.Host.Core;
using Tidewater.Host.Map;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.FirstBoot.InProcessHost;

namespace Tidewater.EndToEnd.Tests.City;

/// <summary>
/// The city, headless, through the desktop's own session: Home's city button loads the harbour city with
/// the buildings the game server sent at login, and a click on a shop opens its building panel.
/// </summary>
public sealed class CityScreenTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tidewater-city-");
    private EngineLoop? _loop;

    public CityScreenTests() => InProcessHost.Reset();

    public void Dispose()
    {
        if (_loop is not null)
            InProcessHost.TearDown(_loop);
        else
            InProcessHost.Reset();
        MapMgr.inst = null;
        try
        {
            _dir.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Home_opens_the_city_and_a_click_on_a_shop_opens_its_panel_with_its_name_and_level()
    {
        var content = ContentLocator.Find(null, AppContext.BaseDirectory);
        Assert.True(content is not null, "no content build above " + AppContext.BaseDirectory);
        using var app = new AppServices(Path.Combine(_dir.FullName, "data"), Path.Combine(content!, ContentLocator.StreamingAssets));
        AppServices.Current = app;
        using var log = CapturingLogSink.AttachGlobal();
        var loop = _loop = new EngineLoop();
        var render = RenderSystem.Install(loop, new HeadlessGraphicsBackend(app.ScreenWidth, app.ScreenHeight));
        var input = new ScriptedInputSource();
        loop.InputSource = input;
        using var session = GameSession.Start(new DesktopOptions(Headless: true), app, loop, render, content);

        UIComponent? home = null;
        Assert.True(Run(loop, () => (home = UIRoot.inst?.GetChild("Home") as UIComponent) is not null && TextOf(home, "connection") == "online", 30),
            "the Home screen did not come online\n" + Text(log));
        Assert.True(Run(loop, () => log.Contains(LogLevel.Info, "MinaClientLua: city with 12 buildings"), 10), "no city from the server\n" + Text(log));

        Click(loop, input, home!.GetChild("cityButton")!);
        Assert.True(Run(loop, () => log.Contains(LogLevel.Info, "City: map 1 ready with 12 buildings"), 10), "the city did not load\n" + Text(log));
        // The opening zoom settles in 1.5 s.
        Run(loop, () => false, 2.0);
        var map = MapMgr.inst!;
        Assert.Equal(0, map.NowMapIndex);
        Assert.NotNull(map.CurrentMap);

        var shop = map.CurrentMap!.Transform.Find("Shop3")!;
        var storeys = shop.GetChildren().Count(t => t.SceneObject.Name.StartsWith("middle", StringComparison.Ordinal));
        Assert.InRange(storeys, 1, 8);
        var at = Camera.Main!.WorldToScreenPoint(shop.Position + new Vector3(0.3f, 0.5f, 0));
        input.MoveMouse(new Vector2(at.X, at.Y));
        input.MouseDown();
        loop.Step(1 / 60.0);
        input.MouseUp();
        Assert.True(Run(loop, () => log.Contains(LogLevel.Info, "BuildingPanel: Rope Walk"), 5), "no panel for the shop\n" + Text(log));

        Assert.Contains("BuildingPanel: Rope Walk, level " + storeys, Text(log));
        Assert.NotNull(SceneObject.FindWithTag("GuiCamera")!.Transform.Find("BuildingPanel"));
        var panel = UIRoot.inst!.GetChild("BuildingPanel") as UIComponent;
        Assert.NotNull(panel);
        Assert.Equal("Rope Walk", TextOf(panel, "name"));
        Assert.Equal(storeys.ToString(), TextOf(panel, "level"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
