using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Lua;

namespace Tidewater.Host.Tests.Core;

public sealed class GameCenterManagerTests : IDisposable
{
    private readonly PlatformHost _host = new();

    public GameCenterManagerTests()
    {
        _host.Lua.DoString("ids = {}");
        // Serves the map script from memory; any other name gets null. The lookup has to be in
        // place before AddMap activates the object that names the script.
        _host.Lua.FileLookup = name => name == "MapTouch.lua"
            ? System.Text.Encoding.UTF8.GetBytes("""
                local Map = {}
                Map.__index = Map
                function Map.New(cls) return setmetatable({}, cls) end
                function Map:GameCenterIdBack(id) ids[#ids + 1] = id end
                return Map
                """)
            : null;
    }

    public void Dispose() => _host.Dispose();

    private int IdsSent => (int)_host.Number("return #ids");

    /// <summary>
    /// The object is inactive while the component is added, so ScriptName is already set when
    /// activation brings the component to life.
    /// </summary>
    private void AddMap()
    {
        var map = new SceneObject("mapMgr");
        map.SetActive(false);
        map.AddComponent<LuaTouchDispatcher>().ScriptName = "MapTouch";
        map.SetActive(true);
    }

    /// <summary>
    /// The first Binding succeeds without a receiver, and its id is not queued: after AddMap and a
    /// second Binding the count is 1, not 2.
    /// </summary>
    [Fact]
    public void A_sign_in_before_the_map_exists_logs_but_sends_nothing_and_a_later_one_sends_the_id()
    {
        var gc = GameCenterManager.GetInstance();
        gc.Binding();
        var log = _host.Headless.Log;
        Assert.True(log.Contains("Authentication successful"));
        var player = gc.Service;
        Assert.True(log.Contains("Username: " + player.PlayerName + "\nUser ID: " + player.PlayerId + "\nIsUnderage: False"));
        Assert.Equal(0, IdsSent);

        AddMap();
        gc.Binding();
        Assert.True(IdsSent == 1, _host.Headless.Log.Text);
        Assert.Equal(player.PlayerId, _host.Lua.DoString("return ids[1]")[0]);
    }

    [Fact]
    public void Reports_before_authentication_do_nothing_and_log_nothing()
    {
        var gc = GameCenterManager.GetInstance();
        // Comparing the log's length catches a message of any wording, which a search for
        // particular text would miss.
        int before = _host.Headless.Log.Entries.Count;
        gc.ReportProgress("harbour_master", 50);
        gc.ReportScore("gold", 1200);
        gc.ShowAchievements();
        gc.ShowLeaderboard();
        Assert.Equal(before, _host.Headless.Log.Entries.Count);
        Assert.Empty(gc.Service.Achievements);
        Assert.Empty(gc.Service.Scores);
    }

    [Fact]
    public void A_failing_service_logs_the_failure_and_reports_stay_refused()
    {
        var gc = GameCenterManager.GetInstance();
        // The failure has to be switched on before Binding, which is where authentication happens.
        // The map is present this time, so a count of zero comes from the failed sign-in and not
        // from a missing receiver.
        gc.Service.FailAuthentication = true;
        AddMap();
        gc.Binding();
        Assert.True(_host.Headless.Log.Contains("Authentication failed"));
        Assert.False(gc.authenticated);
        Assert.Equal(0, IdsSent);
        gc.ReportScore("gold", 5);
        Assert.False(_host.Headless.Log.Contains("HandleScoreReported"));
    }

    /// <summary>
    /// The lower second reports, 25 after 40 and 900 after 1200, must not replace the higher
    /// values. The empty achievement id is the report that has to log success = False.
    /// </summary>
    [Fact]
    public void Progress_and_scores_are_kept_in_the_data_directory_with_the_player()
    {
        var gc = GameCenterManager.GetInstance();
        gc.Binding();
        gc.ReportProgress("harbour_master", 40);
        gc.ReportProgress("harbour_master", 25);
        gc.ReportProgress("", 10);
        gc.ReportScore("gold", 1200);
        gc.ReportScore("gold", 900);
        var log = _host.Headless.Log;
        Assert.True(log.Contains("*** HandleProgressReported: success = True"));
        Assert.True(log.Contains("*** HandleProgressReported: success = False"));
        Assert.True(log.Contains("*** HandleScoreReported: success = True"));

        // A second service on the same directory has to get its values from the file, which shows
        // that they were saved and not just held in memory.
        var again = new LocalGameService(_host.Headless.DataDirectory);
        Assert.Equal(gc.Service.PlayerId, again.PlayerId);
        Assert.Equal(gc.Service.PlayerName, again.PlayerName);
        Assert.Equal(40, again.Achievements["harbour_master"]);
        Assert.Equal(1200, again.Scores["gold"]);
    }

    /// <summary>
    /// The contents are text that is no JSON, a well-formed player with an empty name, and a root
    /// that is no object. Each must survive unchanged in the ".corrupt" copy. The last assertion
    /// opens the directory again: an equal id means the new player was written to disk, not
    /// invented afresh on each start.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"player\":{\"name\":\"\",\"id\":\"x\"}}")]
    [InlineData("[1,2]")]
    public void A_damaged_file_is_set_aside_and_a_new_player_made(string content)
    {
        var dir = _host.Headless.DataDirectory;
        File.WriteAllText(Path.Combine(dir, LocalGameService.FileName), content);
        var service = new LocalGameService(dir);
        Assert.StartsWith("L:", service.PlayerId);
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, LocalGameService.FileName + ".corrupt")));
        Assert.Equal(service.PlayerId, new LocalGameService(dir).PlayerId);
    }

    /// <summary>
    /// The handlers are called directly, without signing in. Keeping just the messages that begin
    /// with a star drops the host's other log lines, so the comparison can demand the exact lines
    /// in their exact order.
    /// </summary>
    [Fact]
    public void Loaded_friends_and_descriptions_are_logged_one_line_each()
    {
        var gc = GameCenterManager.GetInstance();
        gc.HandleFriendsLoaded(true);
        gc.HandleAchievementsLoaded(["first_ship", "harbour_master"]);
        gc.HandleAchievementDescriptionsLoaded(["Sail your first ship"]);
        var lines = _host.Headless.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith('*')).ToList();
        Assert.Equal(
            ["*** HandleFriendsLoaded: success = True", "* HandleAchievementsLoaded", "* achievement = first_ship", "* achievement = harbour_master",
             "*** HandleAchievementDescriptionsLoaded", "* achievementDescription = Sail your first ship"], lines);
    }

    [Fact]
    public void One_instance_is_made_and_lua_reaches_it()
    {
        Assert.Same(GameCenterManager.GetInstance(), GameCenterManager.GetInstance());
        // Goes through the Lua binding for the static getter, the method call and the property, so
        // all three must be reachable from scripts.
        var r = _host.Lua.DoString("local g = Tidewater.GameCenterManager.GetInstance(); g:Binding(); return g.authenticated");
        Assert.Equal(true, r[0]);
    }
}
