using Tidewater.EndToEnd.Tests.Support;
using Tidewater.Host.Framework;
using Tidewater.Host.Hosting;
using Tidewater.Host.Lua;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Network;

/// <summary>
/// A shop upgraded in one run of the game is as tall in the next: the back-end is stopped with its host and a new
/// one started on the same data directory, and the city it sends after the login has the level and the purse.
/// </summary>
public sealed class ProgressAcrossRestartTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tidewater-progress-").FullName;

    // A returning captain, so each run goes past the login card to Home.
    public ProgressAcrossRestartTests() => StorePlayer(data, ReturningPlayer);

    public void Dispose() => Directory.Delete(data, recursive: true);

    private HeadlessHost Run() => new(new HeadlessHostOptions
    {
        Host = new HostOptions { ContentBuild = ContentBuild, BackEnd = DevBackEnd.Factory(), FreePorts = true, DataDirectory = data },
    });

    private static object? Lua(string chunk) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!.DoString(chunk, "@progress").FirstOrDefault();

    private static void Online(HeadlessHost host)
    {
        host.RunUntil("the Home screen comes online", () => Screen("Home") is { } home && TextOf(home, "connection") == "online", 30);
        host.RunUntil("the server sends the city", () => host.Log.Contains("MinaClientLua: city with 12 buildings"), 10);
    }

    private static double Level(string id) => (double)Lua($"for _, b in ipairs(MinaClientLua.city.buildings) do if b.id == '{id}' then return b.level end end")!;

    [Fact]
    public void An_upgrade_survives_a_restart_of_the_back_end_and_the_city_shows_it()
    {
        double before, coinsAfter;
        using (var host = Run())
        {
            Online(host);
            before = Level("Shop1");
            Assert.Equal(500.0, Lua("return MinaClientLua.coins"));
            Lua("MinaClientLua.SendUpgrade('Shop1')");
            host.RunUntil("the upgrade is answered", () => Level("Shop1") == before + 1, 10);
            coinsAfter = (double)Lua("return MinaClientLua.coins")!;
            Assert.Equal(500 - (100 * before), coinsAfter);
        }
        Assert.True(File.Exists(Path.Combine(data, "devserver", "players.json")));

        using (var host = Run())
        {
            Online(host);
            Assert.Equal(before + 1, Level("Shop1"));
            // income may have come in since; nothing was lost
            Assert.True((double)Lua("return MinaClientLua.city.coins")! >= coinsAfter);

            host.Click(Screen("Home")!.GetChild("cityButton")!);
            host.RunUntil("the city loads", () => host.Log.Contains("City: map 1 ready with 12 buildings"), 10);
            Assert.Matches(@"^Coins \d+$", (string)Lua("return City.hud:GetChild('coins').text")!);
            Assert.Empty(host.Log.Errors);
        }
    }
}
