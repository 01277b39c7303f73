/*
 * Boots a headless host to an online Home screen, then drives the city and the harbour office
 * panel through Lua and counts red and white pixels where the lighthouse should be. The panel's
 * holder gives the rectangle, which is converted to screen coordinates and looked up in a
 * screenshot. Each stage waits for its log line or state before the next Lua call relies on it.
 */
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.UI;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.UI;

/// <summary>The harbour office's panel on the real content build: the lighthouse model drawn inside the panel.</summary>
public sealed class HarbourOfficeLighthouseTests
{
    [Fact]
    public void The_office_panel_shows_the_red_and_white_lighthouse_over_its_card()
    {
        using var host = Start();
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        lua.DoString("City.Show()", "@test");
        host.RunUntil("the city is in", () => host.Log.Contains("City: map 1 ready") && lua.DoString("return City.Info('HarbourOffice') ~= nil", "@test") is [true], 60);
        lua.DoString("BuildingPanel.Open(City.Info('HarbourOffice'))", "@test");
        host.RunUntil("the lighthouse is shown", () => host.Log.Contains("BuildingPanel: lighthouse shown"), 10);
        host.RunFrames(2);

        // Single fails the test unless exactly one root component has a "lighthouse" child that is
        // an Ex3DHolder.
        var holder = UIRoot.inst.Children.OfType<UIComponent>().Select(c => c.GetChild("lighthouse")).OfType<Ex3DHolder>().Single();
        Assert.NotNull(holder.Model);
        var shot = host.Screenshot();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "tidewater-office-lighthouse.png"), shot.EncodeToPNG());
        var at = holder.LocalToGlobal(System.Numerics.Vector2.Zero);
        var far = holder.LocalToGlobal(new System.Numerics.Vector2(holder.width, holder.height));
        int red = 0, white = 0;
        for (int y = (int)at.Y; y < (int)far.Y; y++)
        {
            for (int x = (int)at.X; x < (int)far.X; x++)
            {
                // Screen y runs downward but GetPixel counts rows from the bottom, so screen row 0
                // is read at Height - 1.
                var c = shot.GetPixel(x, shot.Height - 1 - y);
                // Red needs green below 0.15 and white needs it above 0.85; shades in between
                // count as neither.
                if (c.r > 0.45f && c.g < 0.15f && c.b < 0.15f) red++;
                else if (c.r > 0.85f && c.g > 0.85f && c.b > 0.85f) white++;
            }
        }
        Assert.True(red > 500 && white > 300, $"red {red}, white {white} in the lighthouse's box");
    }
}
