/*
 * Runs the embedded back-end on a data directory inside a fresh temporary folder and checks where
 * its players are kept. One test upgrades a shop, stops the game server alone, starts it again
 * from the same `servers` object and logs in once more to compare levels. The other hands over a
 * path that cannot become a directory and expects a working server without a store file. Both talk
 * to the server through `GameClient`, and `Dispose` removes the folder afterwards.
 */
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Tests.Game;

/// <summary>The embedded back-end's game server on its data directory: stopped and started again, it reads its players back from disk.</summary>
public sealed class BackEndStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tidewater-backend-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_game_server_started_again_finds_the_upgrade_the_stopped_one_answered()
    {
        using var servers = EmbeddedBackEnd.Start(null, freePorts: true, dataDirectory: Path.Combine(dir, "devserver"));
        int level;
        string shop;
        // This client is disposed before the server stops, and the next one is made only later,
        // because the `GameClient` constructor destroys whatever `MinaClient.app` still holds.
        using (var client = new GameClient(servers.Game!.Port))
        {
            // the lowest shop is one the starting purse pays for
            shop = client.Login("ann").City.Buildings.Where(b => b.Kind == "shop").MinBy(b => b.Level)!.Id;
            var up = client.Ask(EventId.Upgrade, new UpgradeRequest { Id = shop }, UpgradeResponse.Parser);
            Assert.Equal(0, up.Code);
            level = up.Building.Level;
        }
        servers.StopGame();
        // the file is the only place the level can come from now
        Assert.True(File.Exists(Path.Combine(dir, "devserver", PlayerStore.FileName)));

        var again = servers.StartGame();
        using var next = new GameClient(again.Port);
        var (answer, city) = next.Login("ann");
        Assert.False(answer.NewPlayer);
        Assert.Equal(level, city.Buildings.Single(b => b.Id == shop).Level);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_made_leaves_the_players_in_memory_with_an_error()
    {
        using var log = CapturingLogSink.AttachGlobal();
        // A plain file stands where a parent directory would be needed, so creating
        // "a-file/devserver" fails.
        var blocked = Path.Combine(dir, "a-file");
        File.WriteAllText(blocked, "in the way");
        using var servers = EmbeddedBackEnd.Start(null, freePorts: true, dataDirectory: Path.Combine(blocked, "devserver"));

        Assert.NotNull(servers.Game);
        Assert.Null(servers.Game!.Store.FilePath);
        Assert.True(log.Contains(LogLevel.Error, "the players are kept in memory only"));
        // The failed directory must not cost the player the game: a login is still answered with
        // code 0.
        using var client = new GameClient(servers.Game.Port);
        Assert.Equal(0, client.Login("ann").Answer.Code);
    }
}
