using Tidewater.Host.Hosting;
using Tidewater.Host.Replay;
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
    /// <summary>
    /// The run is recorded as it is played, then replayed against no server at all: the replay draws the same
    /// pictures at the frames of ten of the screens, and nothing diverges on the way.
    /// </summary>
    [Fact]
    [Trait("Category", "Play")]
    public void A_newcomer_plays_every_screen_from_the_update_to_quitting_and_the_recording_replays_it()
    {
        var folder = Directory.CreateTempSubdirectory("tidewater-play-record-");
        try
        {
            var file = Path.Combine(folder.FullName, "play.twrec");
            var shots = new PlayShots("play");
            PlayThrough play;
            using (var host = new HeadlessPlayHost(new HeadlessHost(new HeadlessHostOptions
            {
                RecordTo = file,
                Host = new HostOptions { ContentBuild = ContentBuild, BackEnd = Support.DevBackEnd.Factory(0), FreePorts = true },
            })))
            {
                PlayWhole(play = new PlayThrough(host, shots));
                Assert.Equal(Screens, shots.Taken);
                Assert.Empty(host.Log.Errors);
                Assert.False(host.Face.Recorder!.Failed);
            }
            Replay(file, shots, play.Tweaks, Screens);
            RefusedWhenCorrupt(file);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // The same recording damaged: cut short in the middle, and claiming another format version. Neither starts a host.
    private static void RefusedWhenCorrupt(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var cut = file + ".cut";
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        var other = file + ".other";
        var versioned = bytes.ToArray();
        versioned[8] ^= 0x7f;
        File.WriteAllBytes(other, versioned);
        foreach (var (path, reason) in new[] { (cut, "cut short"), (other, "this build reads version") })
        {
            var e = Assert.Throws<RecordFormatException>(() => new HeadlessHost(new HeadlessHostOptions { ReplayFrom = path, Host = new HostOptions { ContentBuild = ContentBuild } }));
            Assert.Contains(reason, e.Message);
            Assert.Null(TidewaterHost.Running);
        }
    }

    private static void Replay(string file, PlayShots shots, List<(long Frame, Action Apply)> tweaks, string[] names)
    {
        var chosen = names.Select(n => (Name: n, shots.Frames[n].Frame, shots.Frames[n].Pixels)).OrderBy(s => s.Frame).ToList();
        Assert.True(chosen.Select(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(c.Pixels))).Distinct().Count() >= 10, "ten different pictures at least");
        using var replay = new HeadlessHost(new HeadlessHostOptions { ReplayFrom = file, Host = new HostOptions { ContentBuild = ContentBuild } });
        Assert.Null(replay.BackEnd);
        int next = 0;
        void ApplyDue()
        {
            for (; next < tweaks.Count && tweaks[next].Frame <= replay.Frames; next++)
            {
                Assert.Equal(tweaks[next].Frame, replay.Frames);
                tweaks[next].Apply();
            }
        }
        foreach (var (name, frame, pixels) in chosen)
        {
            while (replay.Frames < frame - 1)
            {
                ApplyDue();
                replay.Step();
                if (replay.Player!.Divergence is { } d) Assert.Fail($"diverged before {name}: {d}\n{replay.Log.Tail(60)}");
            }
            ApplyDue();
            var shot = replay.Screenshot();
            Assert.Equal(frame, replay.Frames);
            bool same = shot.PixelData.SequenceEqual(pixels);
            var path = Path.Combine(Update.UpdateRunner.RepoRoot, "build", "play", "replay-" + name + ".png");
            if (!same)
                Screenshots.Save(shot, path);
            Tidewater.Engine.SceneGraph.EngineObject.DestroyImmediate(shot);
            if (!same)
            {
                Assert.Fail($"the replay's {name} at frame {frame} differs from the recorded one (the replayed picture: {path}); divergence: {replay.Player!.Divergence ?? "none noted"}");
            }
        }
        Assert.Null(replay.Player!.Divergence);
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
        // What the server acknowledged before the drop: the upgraded shop's level and the purse after paying for it.
        var level = play.Eval(ShopLevel);
        long coins = Coins(play);
        Assert.NotEqual("", level);

        servers.StopGame();
        // Forget the client's copies, so what is checked afterwards is what the new server sends.
        play.Eval("MinaClientLua.city = nil; MinaClientLua.playerState = nil; MinaClientLua.coins = nil");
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
        host.RunUntil("the new server sends the stored city", () => play.Eval("return tostring(MinaClientLua.city ~= nil)") == "true", 10);
        Assert.Equal(level, play.Eval(ShopLevel));
        // Income only adds to the purse while nothing is bought.
        host.RunUntil("the new server sends the stored purse", () => play.Eval("return tostring(MinaClientLua.coins ~= nil)") == "true", 10);
        Assert.InRange(Coins(play), coins, coins + 1000);

        // The rest of the session plays on the new connection.
        play.Chat();
        play.Sea();
        play.Race();
        // The best time the server recorded survives another restart.
        host.RunUntil("the server's player state has the race", () => play.Eval(BestRace) is var b && b.Length > 0 && b != "0", 15);
        var best = play.Eval(BestRace);
        servers.StopGame();
        host.RunUntil("the drop is noticed again", () => play.Eval("return MinaClientLua.state") != "online", 10);
        play.Eval("MinaClientLua.playerState = nil");
        servers.StartGame();
        host.RunUntil("online once more", () => play.Eval("return MinaClientLua.state") == "online", 30);
        host.RunUntil("the stored player state comes", () => play.Eval(BestRace).Length > 0, 10);
        Assert.Equal(best, play.Eval(BestRace));
        host.RunUntil("the strip goes again", () => UIRoot.inst.GetChild("ConnectionBannerText") is null, 5);
        play.Settings();
        play.Extras();
        play.Quit();
        // The only errors are the client's reports of the drop and of the refused attempts.
        Assert.All(host.Log.Errors, e => Assert.Contains("log:OnDisconnected:", e.Message));
    }

    private const string ShopLevel = "for _, b in ipairs(MinaClientLua.city.buildings) do if b.id == 'Shop3' then return tostring(b.level) end end return ''";

    private const string BestRace = "return MinaClientLua.playerState and tostring(MinaClientLua.playerState.best_race_ms) or ''";

    private static long Coins(PlayThrough play) => long.Parse(play.Eval("return tostring(MinaClientLua.coins)"), System.Globalization.CultureInfo.InvariantCulture);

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
