using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Map;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.City;

/// <summary>
/// The harbour city at night with its traffic, drawn by the CPU backend at a fixed camera, against a
/// stored picture. The life layer is made again once everything has loaded, so the traffic has run the
/// same number of frames in every run. Set TIDEWATER_UPDATE_GOLDEN=1 to write the picture anew.
/// </summary>
public sealed class CityNightGoldenTests
{
    private static readonly string GoldenPath = Path.Combine(Update.UpdateRunner.RepoRoot, "tests", "Tidewater.EndToEnd.Tests", "City", "Golden", "city-night.png");

    // A pixel differs when a channel is further off than this; the picture matches while few differ.
    private const int ChannelTolerance = 24;
    private const double DifferingShare = 0.005;

    [Fact]
    public void The_city_at_night_with_traffic_matches_the_stored_picture()
    {
        using var host = Start();
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        host.Click(home!.GetChild("cityButton")!);
        host.RunUntil("the city's life is in", () => host.Log.Contains("traffic paths, departments and the rescue scene are in"), 20);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        host.RunUntil("the level-up fireworks are in", () => lua.DoString("return City.fireworks ~= nil", "@golden") is [true], 20);
        host.RunFor(TimeSpan.FromSeconds(2));

        lua.DoString("""
            Tidewater.Engine.EngineObject.Destroy(City.fireworks)
            City.fireworks = nil
            Tidewater.Engine.EngineObject.Destroy(City.life)
            City.life, City.npcMgr = nil, nil
            City.SetNight(true)
            City.LoadLife(MapMgr.inst.CurrentMap)
            """, "@golden");
        var cam = Camera.Main!;
        cam.Transform.Position = new Vector3(0, -1, -10);
        cam.OrthographicSize = 8;
        host.RunUntil("the life layer is made again", () => lua.DoString("return City.npcMgr ~= nil", "@golden") is [true], 10);
        host.RunFrames(480);
        cam.Transform.Position = new Vector3(0, -1, -10);
        host.RunFrames(1);

        var shot = host.Screenshot();
        if (Environment.GetEnvironmentVariable("TIDEWATER_UPDATE_GOLDEN") == "1" || !File.Exists(GoldenPath))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(GoldenPath)!);
            File.WriteAllBytes(GoldenPath, shot.EncodeToPNG());
            Assert.Fail("wrote " + GoldenPath + "; look at it, commit it and run again");
        }
        var golden = Texture2D.DecodePng(File.ReadAllBytes(GoldenPath), "golden")!;
        Assert.Equal((golden.Width, golden.Height), (shot.Width, shot.Height));
        var a = golden.PixelData;
        var b = shot.PixelData;
        int differing = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) > ChannelTolerance || Math.Abs(a[i + 1] - b[i + 1]) > ChannelTolerance || Math.Abs(a[i + 2] - b[i + 2]) > ChannelTolerance)
                differing++;
        }
        double share = differing / (double)(a.Length / 4);
        if (share > DifferingShare)
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "city-night-actual.png"), shot.EncodeToPNG());
        Assert.True(share <= DifferingShare, $"{share:P2} of the pixels differ from {GoldenPath} (actual picture in the temp folder)");
        // The picture is not empty: the night city has traffic and its lights on.
        Assert.True(lua.DoString("return City.npcMgr.ShowCarLight", "@golden") is [1.0] or [1L] or [1]);
    }
}
