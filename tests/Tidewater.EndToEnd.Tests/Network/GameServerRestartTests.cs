using Tidewater.EndToEnd.Tests.Support;
using Tidewater.Engine.Logging;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Network;

/// <summary>
/// The game server goes away under a logged-in player and comes back on the same port: the Home screen shows the
/// loss, the client keeps trying, and once the server is back it logs in again and requests are answered.
/// </summary>
public sealed class GameServerRestartTests
{
    [Fact]
    public void Killing_the_game_server_shows_offline_on_Home_and_its_return_restores_the_session()
    {
        using var host = Start();
        var servers = DevBackEnd.Of(host);
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        Assert.Equal("Captain Marlow", TextOf(home, "playerName"));

        servers.StopGame();
        host.RunUntil("Home shows the loss", () => TextOf(home, "connection").StartsWith("offline", StringComparison.Ordinal), 10);
        Assert.Matches(@"^offline · reconnecting in \d+ s$", TextOf(home, "connection"));
        Assert.Equal("—", TextOf(home, "playerName"));
        Assert.Equal("not logged in", TextOf(home, "playerId"));
        Assert.Equal("Reconnect", (home!.GetChild("echoButton") as Button)?.title);

        // While the server is down the client keeps trying, each attempt refused, each reported once.
        host.RunUntil("two attempts fail while the server is down", () => host.Log.Entries.Count(e => e.Message.StartsWith("MinaClientLua: reconnecting in", StringComparison.Ordinal)) >= 3, 20);
        host.Click(home.GetChild("echoButton")!);
        Assert.StartsWith("connecting to 127.0.0.1:", TextOf(home, "connection"));
        host.RunUntil("the button's attempt fails too", () => TextOf(home, "connection").StartsWith("offline", StringComparison.Ordinal), 10);

        var again = servers.StartGame();
        host.RunUntil("the client logs in again", () => TextOf(home, "connection") == "online", 30);
        Assert.Equal("Captain Marlow", TextOf(home, "playerName"));
        Assert.Equal("Send echo", (home.GetChild("echoButton") as Button)?.title);
        Assert.Equal(1, again.RequestCount);

        // The session works: a request on the new connection is answered (call ids start again at 1, the login was 1).
        host.Click(home.GetChild("echoButton")!);
        host.RunUntil("the echo answer is shown", () => TextOf(home, "answer").StartsWith("Answer #1", StringComparison.Ordinal), 10);
        Assert.Equal("Answer #1 to call 2: \"Ahoy #1\"", TextOf(home, "answer"));
        Assert.Equal(2, again.RequestCount);

        // The only errors are the client's reports of the drop (the peer's close, then refused attempts log warnings).
        Assert.NotEmpty(host.Log.Errors);
        Assert.All(host.Log.Errors, e => Assert.Contains("log:OnDisconnected:", e.Message));
    }
}
