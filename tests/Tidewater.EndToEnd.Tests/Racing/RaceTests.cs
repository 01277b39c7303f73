/*
 * Drives a headless host from the Home screen through the city into a race, then compares the
 * race's event log with a file kept in the repository. Each stage waits for a log line or a state
 * before the next one acts on what it made available. The test shortens the race and switches on
 * the autopilot through the Lua state, and reads the outcome back as strings through the same
 * state.
 */
using System.Numerics;
using Tidewater.EndToEnd.Tests.Support;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Map;
using Tidewater.Host.Racing;
using Tidewater.Lua;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Racing;

/// <summary>
/// The race, headless, on the real host: a click on the market enters it, the demo driver takes the seeded
/// race to the finish, the game server records the time, and the race's event log is the reference log.
/// </summary>
public sealed class RaceTests
{
    /// <summary>
    /// The path points into the source tree, so rewriting the log changes the file kept with the
    /// tests.
    /// </summary>
    private static readonly string ReferenceLog = Path.Combine(Update.UpdateRunner.RepoRoot, "tests", "Tidewater.EndToEnd.Tests", "Racing", "reference-race.log");

    [Fact]
    public void The_market_starts_a_seeded_race_that_reaches_the_finish_with_the_reference_log_and_the_result_recorded()
    {
        using var host = Start();
        host.RunUntil("the Home screen comes online", () => Screen("Home") is { } home && TextOf(home, "connection") == "online", 30);
        host.RunUntil("the server sends the city", () => host.Log.Contains("MinaClientLua: city with 12 buildings"), 10);
        host.Click(Screen("Home")!.GetChild("cityButton")!);
        host.RunUntil("the city loads", () => host.Log.Contains("City: map 1 ready with 12 buildings"), 10);
        host.RunFor(TimeSpan.FromSeconds(2));

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        // The module is loaded first so that its fields exist to be set, and they are set before
        // the click that enters the race; the 800 here is the 800 m in the grid message awaited
        // below.
        lua.DoString("require 'Screens/Racing'; Racing.Length = 800; Racing.autopilot = true", "@test");
        var market = MapMgr.inst!.CurrentMap!.Transform.Find("Market")!;
        // Aims 0.8 units above the market's origin and projects that to screen coordinates, which
        // hold only for the camera's present view.
        var at = Camera.Main!.WorldToScreenPoint(market.Position + new Vector3(0, 0.8f, 0));
        host.Click(new Vector2(at.X, at.Y));
        host.RunUntil("the race is on the grid", () => host.Log.Contains("Racing: on the grid, 800 m to go"), 10);
        Assert.Equal(-1, MapMgr.inst.NowMapIndex);
        Assert.NotNull(TrackMgr.inst);
        host.RunUntil("the race starts", () => host.Log.Contains("Racing: start"), 10);
        host.RunUntil("the race is over", () => Lua(lua, "return Racing.state") == "over", 120);

        // table.concat puts newlines only between entries, so the last one is added here and the
        // reference file has to end with one.
        var log = Lua(lua, "return table.concat(Racing.log, '\\n')") + "\n";
        Assert.Equal("true", Lua(lua, "return tostring(Racing.result.finished)"));
        var ms = int.Parse(Lua(lua, "return tostring(Racing.result.time_ms)"), System.Globalization.CultureInfo.InvariantCulture);
        // The server's answer can arrive after the race is over, so its record is awaited before
        // the back end's best time and race count are checked.
        host.RunUntil("the server answers", () => Lua(lua, "return tostring(Racing.record ~= nil)") == "true", 10);
        Assert.Equal(ms, DevBackEnd.Of(host).Game!.Races.Best("Marlow"));
        Assert.Equal(1, DevBackEnd.Of(host).Game!.Races.Races("Marlow"));
        if (Environment.GetEnvironmentVariable("TIDEWATER_WRITE_RACE_LOG") == "1")
            File.WriteAllText(ReferenceLog, log);
        Assert.Equal(File.ReadAllText(ReferenceLog), log);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Gives the first result only if it is a string; nil, a number or no result becomes "", which
    /// is why the queries for other types wrap their value in tostring.
    /// </summary>
    private static string Lua(LuaState lua, string chunk) => lua.DoString(chunk, "@test") is [string s, ..] ? s : "";
}
