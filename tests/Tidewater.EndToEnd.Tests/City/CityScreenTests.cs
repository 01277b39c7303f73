using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.City;

/// <summary>
/// The city, headless, on the real host: Home's city button loads the harbour city with the buildings the game
/// server sent at login, and a click on a shop opens its building panel.
/// </summary>
public sealed class CityScreenTests
{
    [Fact]
    public void Home_opens_the_city_and_a_click_on_a_shop_opens_its_panel_with_its_name_and_level()
    {
        using var host = Start();
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        host.RunUntil("the server sends the city", () => host.Log.Contains("MinaClientLua: city with 12 buildings"), 10);

        host.Click(home!.GetChild("cityButton")!);
        host.RunUntil("the city loads", () => host.Log.Contains("City: map 1 ready with 12 buildings"), 10);
        // The opening zoom settles in 1.5 s.
        host.RunFor(TimeSpan.FromSeconds(2));
        var map = MapMgr.inst!;
        Assert.Equal(0, map.NowMapIndex);
        Assert.NotNull(map.CurrentMap);

        var shop = map.CurrentMap!.Transform.Find("Shop3")!;
        var storeys = shop.GetChildren().Count(t => t.SceneObject.Name.StartsWith("middle", StringComparison.Ordinal));
        Assert.InRange(storeys, 1, 8);
        var at = Camera.Main!.WorldToScreenPoint(shop.Position + new Vector3(0.3f, 0.5f, 0));
        host.Click(new Vector2(at.X, at.Y));
        host.RunUntil("the shop's panel opens", () => host.Log.Contains("BuildingPanel: Rope Walk"), 5);

        Assert.True(host.Log.Contains("BuildingPanel: Rope Walk, level " + storeys));
        Assert.NotNull(SceneObject.FindWithTag("GuiCamera")!.Transform.Find("BuildingPanel"));
        var panel = UIRoot.inst!.GetChild("BuildingPanel") as UIComponent;
        Assert.NotNull(panel);
        Assert.Equal("Rope Walk", TextOf(panel, "name"));
        Assert.Equal(storeys.ToString(), TextOf(panel, "level"));
        Assert.Empty(host.Log.Errors);
    }
}
