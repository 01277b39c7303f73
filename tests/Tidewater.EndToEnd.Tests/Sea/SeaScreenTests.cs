using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Map;
using Tidewater.Host.Sea;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Sea;

/// <summary>
/// The sea, headless, on the real host: a click on the harbour office opens its panel, "Set sail" leaves the city for the sea chart,
/// the game server's NPCs come out, and clicks on the sea sail the ship round a reef to the clicked cell.
/// </summary>
public sealed class SeaScreenTests
{
    [Fact]
    public void The_harbour_office_panel_sets_sail_and_a_click_sails_the_ship_to_the_clicked_cell()
    {
        using var host = Start();
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        host.Click(home!.GetChild("cityButton")!);
        host.RunUntil("the city loads", () => host.Log.Contains("City: map 1 ready with 12 buildings"), 10);
        host.RunFor(TimeSpan.FromSeconds(2));

        var office = MapMgr.inst!.CurrentMap!.Transform.Find("HarbourOffice")!;
        var at = Camera.Main!.WorldToScreenPoint(office.Position + new Vector3(0, 2, 0));
        host.Click(new Vector2(at.X, at.Y));
        UIComponent? panel = null;
        host.RunUntil("the office's panel opens", () => (panel = UIRoot.inst.GetChild("BuildingPanel") as UIComponent) is not null, 5);
        Assert.Equal("Harbour office", TextOf(panel, "kind"));
        Assert.False(host.Log.Contains("Sea: at sea"));
        var sail = Assert.IsType<Button>(panel!.GetChild("upgrade"), exactMatch: false);
        Assert.Equal("Set sail", sail.title);
        host.Click(sail);
        host.RunUntil("the sea is shown", () => host.Log.Contains("Sea: at sea"), 10);
        Assert.Null(UIRoot.inst.GetChild("BuildingPanel"));
        host.RunUntil("the NPCs are out", () => MapMgr.inst!.SeaMap?.npc?.ChildCount == 8, 10);

        var sea = MapMgr.inst!.SeaMap!;
        Assert.Equal(-1, MapMgr.inst.NowMapIndex);
        Assert.Equal(new Vector3(-56, 0, 0), sea.player!.Position);
        // The reef across x = 6..14 at y = 2 and the islands are blocked cells.
        Assert.Contains(new SeaCell(10, 2), sea.Obstacles);

        // A click on open water two cells above the ship's row, in view.
        var target = Camera.Main!.WorldToScreenPoint(new Vector3(-50, 2, 0));
        host.Click(new Vector2(target.X, target.Y));
        host.RunUntil("the ship arrives", () => Vector3.Distance(sea.player.Position, new Vector3(-50, 2, 0)) < 0.001f, 10);
        var control = Camera.Main.GetComponent<CameraForSea>()!;
        host.RunFor(TimeSpan.FromSeconds(0.2));
        Assert.Empty(control.MovePath);
        // The camera follows inside the chart: its left edge on the chart's.
        var halfWidth = Camera.Main.OrthographicSize * Camera.Main.Aspect;
        Assert.Equal(-64 + halfWidth, Camera.Main.Transform.Position.X, 3);
        Assert.Empty(host.Log.Errors);
    }
}
