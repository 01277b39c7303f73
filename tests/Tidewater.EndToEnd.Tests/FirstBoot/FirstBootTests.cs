using Tidewater.EndToEnd.Tests.Support;
using Tidewater.Engine.Logging;
using Tidewater.Host.Core;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.FirstBoot;

/// <summary>
/// The first playable boot, headless, in this process: the embedded back-end on free loopback ports, the real
/// content build, a fresh data directory. Frames run at a fixed 1/60 s while the workers get real time, and
/// every step is bounded.
/// </summary>
public sealed class FirstBootTests
{
    [Fact]
    public void Boot_update_login_and_one_echo_request_reach_the_first_game_screen()
    {
        using var host = Start();
        var servers = DevBackEnd.Of(host);
        Assert.NotNull(servers.Content);
        Assert.NotNull(servers.Game);

        host.RunUntil("the patcher brings the update in and the game entry runs", () => GameManager.initialize, 20);
        Assert.True(host.Log.Contains("Initialize OK!!!"));
        Assert.True(host.Log.Contains("MinaClientLua.Init"));
        // The server's tree is newer than the installed one, so the first run downloads something.
        Assert.Contains(servers.Content!.Requests, r => r.StartsWith("GET /dev/update/", StringComparison.Ordinal) && !r.Contains("files.txt", StringComparison.Ordinal));

        // Login: the first screen names the player the server answered with and shows the connection.
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 15);
        Assert.Equal("Captain Marlow", TextOf(home, "playerName"));
        Assert.Equal(1, servers.Game!.RequestCount);

        // One request and its answer: a click on the button, through the stage's touch routing.
        host.Click(home!.GetChild("echoButton")!);
        host.RunUntil("the echo answer is shown", () => TextOf(home, "answer").StartsWith("Answer #1", StringComparison.Ordinal), 10);
        Assert.Equal("Answer #1 to call 2: \"Ahoy #1\"", TextOf(home, "answer"));
        Assert.Equal(2, servers.Game.RequestCount);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Shutting_the_host_down_runs_the_quit_call_closes_the_connection_and_puts_the_process_back()
    {
        var host = Start();
        host.RunUntil("the Home screen comes online", () => TextOf(Screen("Home"), "connection") == "online", 30);
        var servers = DevBackEnd.Of(host);
        var log = host.Log;

        host.Dispose();

        Assert.Contains(log.Entries, e => e.Message.Contains("OnApplicationQuit", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message == "Tidewater stopped");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.False(GameManager.initialize);
        Assert.Null(Tidewater.Host.Net.Mina.MinaClient.app);
        Assert.Null(servers.Content);
        Assert.Null(Tidewater.Host.Hosting.TidewaterHost.Running);
        Assert.False(Directory.Exists(Path.GetDirectoryName(host.DataDirectory)));

        // The next host in this process boots as the first one did.
        using var again = Start();
        again.RunUntil("a second host reaches the game entry", () => GameManager.initialize, 20);
    }
}
