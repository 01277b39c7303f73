using Tidewater.Host.Hosting;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Play;

/// <summary>
/// The whole game from a fresh data directory, as a newcomer plays it: intro, update, login, the city, the
/// harbour chat, the sea, a race, settings, the cabin, achievements, the leaderboard and the back key, with a
/// picture of every screen under build/play/.
/// </summary>
public sealed class PlayTests
{
    [Fact]
    [Trait("Category", "Play")]
    public void A_newcomer_plays_every_screen_from_the_update_to_quitting()
    {
        using var host = new HeadlessPlayHost(Start(player: null));
        var shots = new PlayShots("play");
        var play = new PlayThrough(host, shots);
        PlayWhole(play);
        Assert.Equal(Screens, shots.Taken);
        Assert.Empty(host.Log.Errors);
    }

    [WindowPlayFact]
    [Trait("Category", "PlayWindow")]
    public void The_same_play_in_a_real_window()
    {
        using var host = new WindowPlayHost(new HostOptions
        {
            ContentBuild = ContentBuild,
            BackEnd = Support.DevBackEnd.Factory(),
            FreePorts = true,
        });
        var shots = new PlayShots("play-window");
        PlayWhole(new PlayThrough(host, shots));
        Assert.Equal(Screens, shots.Taken);
        Assert.Empty(host.Log.Errors);
    }

    private static readonly string[] Screens = ["patcher", "login", "home", "building", "city", "chat", "office", "reward", "sea", "race", "race-result", "settings",
        "cabin", "achievements", "leaderboard", "quit"];

    private static void PlayWhole(PlayThrough play)
    {
        play.Start();
        play.City();
        play.Chat();
        play.Sea();
        play.Race();
        play.Settings();
        play.Extras();
        play.Quit();
    }

    [Fact]
    [Trait("Category", "Play")]
    public void The_game_server_killed_mid_session_is_reported_and_the_session_comes_back_with_what_was_acknowledged()
    {
        using var host = new HeadlessPlayHost(Start(player: null));
        var servers = Support.DevBackEnd.Of(host.Face);
        var shots = new PlayShots("play-server-killed");
        var play = new PlayThrough(host, shots);
        play.Start();
        play.City();
        int chatLines = int.Parse(play.Eval("return tostring(#Chat.lines)"), System.Globalization.CultureInfo.InvariantCulture);

        servers.StopGame();
        host.RunUntil("the game says the connection is lost", () => BannerText().StartsWith("Connection lost", StringComparison.Ordinal), 10);
        host.RunUntil("it counts down to the next attempt", () => BannerText().StartsWith("Connection lost · reconnecting in ", StringComparison.Ordinal), 10);
        shots.Take(host, "connection-lost");
        // A request while the server is away is not sent, and the panel stays usable.
        Assert.Equal("-1", play.Eval("return tostring(MinaClientLua.SendUpgrade('Shop3'))"));

        var again = servers.StartGame();
        host.RunUntil("the client logs in again on its own", () => play.Eval("return MinaClientLua.state") == "online", 30);
        host.RunUntil("the strip goes", () => UIRoot.inst.GetChild("ConnectionBannerText") is null, 5);
        Assert.Null(Screen("Login"));
        Assert.Equal("Marlow", Host.Core.StoredPreferences.GetString(PlayerNameKey));
        Assert.Equal(PlayThrough.PickedLanguage, Host.Core.StoredPreferences.GetString("lan"));
        // What arrived before the drop is still there, and the earned achievement is still on record.
        Assert.True(int.Parse(play.Eval("return tostring(#Chat.lines)"), System.Globalization.CultureInfo.InvariantCulture) >= chatLines);
        Assert.Equal(100d, Host.Core.GameCenterManager.GetInstance().Service.Achievements["master_builder"]);
        Assert.True(again.RequestCount >= 1);

        // The rest of the session plays on the new connection.
        play.Chat();
        play.Sea();
        play.Race();
        play.Settings();
        play.Extras();
        play.Quit();
        // The only errors are the client's reports of the drop and of the refused attempts.
        Assert.All(host.Log.Errors, e => Assert.Contains("log:OnDisconnected:", e.Message));
    }

    private static string BannerText() => (UIRoot.inst.GetChild("ConnectionBannerText") as TextField)?.text ?? "";

    [Fact]
    [Trait("Category", "Play")]
    public void A_returning_player_goes_straight_to_Home_in_the_language_picked_at_the_first_login()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-returning-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            using (var first = new HeadlessPlayHost(Start(player: null, dataDirectory: data)))
                new PlayThrough(first, new PlayShots("play-first-login")).Start();

            using var again = Start(player: null, dataDirectory: data);
            UIComponent? home = null;
            again.RunUntil("Home comes online without the login card", () =>
            {
                Assert.Null(Screen("Login"));
                return (home = Screen("Home")) is not null && TextOf(home, "connection") == "online";
            }, 30);
            Assert.Equal("Captain Marlow", TextOf(home, "playerName"));
            // The next start reads the stored choice as the game's language.
            Assert.Equal(PlayThrough.PickedLanguage, Host.Core.AppConst.GetDefaultLanguage);
            Assert.Equal("build 4251 · " + PlayThrough.PickedLanguage, TextOf(home, "version"));
            Assert.Equal("Einstellungen", (home!.GetChild("settingsButton") as Button)?.title);
            Assert.Empty(again.Log.Errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
