using System.Globalization;
using System.Text.Json;
using Tidewater.Engine.Application;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Lua;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Core;

/// <summary>
/// The game service for scripts: signs the local player in and hands the player's id to Lua
/// ("GameCenterIdBack" through the touch dispatcher), reports achievement progress and leaderboard scores,
/// and opens the achievements and leaderboard screens. One instance, made on first use. On the desktop the
/// service is <see cref="LocalGameService"/> in the data directory.
/// </summary>
public class GameCenterManager
{
    /// <summary>The single instance (null until first use).</summary>
    public static GameCenterManager? instance;

    /// <summary>Guards the instance's creation.</summary>
    public static readonly object _lock = new();

    /// <summary>The touch dispatcher, cached once found.</summary>
    public static Component? touchDispatcher;

    private LocalGameService? _service;

    /// <summary>The instance, created on first use.</summary>
    public static GameCenterManager GetInstance()
    {
        if (instance is null)
        {
            lock (_lock)
            {
                instance ??= new GameCenterManager();
            }
        }
        return instance;
    }

    /// <summary>The service behind this manager (the data directory's local service, opened on first use).</summary>
    public LocalGameService Service => _service ??= new LocalGameService(AppServices.Current.DataDirectory);

    /// <summary>True once an authentication succeeded.</summary>
    public bool authenticated { get; private set; }

    /// <summary>Starts authentication of the local player; the outcome is logged and a success sends the id to Lua.</summary>
    public void Binding() => Service.Authenticate(OnAuthenticated);

    /// <summary>Reports achievement progress in percent when signed in; the result is logged.</summary>
    public void ReportProgress(string achievementId, double progress)
    {
        if (!authenticated)
            return;
        var ok = Service.ReportProgress(achievementId, progress);
        Log.Info("*** HandleProgressReported: success = " + (ok ? "True" : "False"));
    }

    /// <summary>Reports a leaderboard score when signed in; the result is logged.</summary>
    public void ReportScore(string leaderboardId, long score)
    {
        if (!authenticated)
            return;
        var ok = Service.ReportScore(leaderboardId, score);
        Log.Info("*** HandleScoreReported: success = " + (ok ? "True" : "False"));
    }

    /// <summary>Opens the achievements screen when signed in.</summary>
    public void ShowAchievements()
    {
        if (!authenticated)
            return;
        var rows = Service.Achievements.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => new[] { p.Key, p.Value.ToString("0.##", CultureInfo.InvariantCulture) + "%" });
        ShowScreen("achievements", rows);
    }

    /// <summary>Opens the leaderboard screen when signed in.</summary>
    public void ShowLeaderboard()
    {
        if (!authenticated)
            return;
        var rows = Service.Scores.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => new[] { p.Key, Service.PlayerName + "  " + p.Value.ToString(CultureInfo.InvariantCulture) });
        ShowScreen("leaderboard", rows);
    }

    /// <summary>Logs the friends' load result and each friend.</summary>
    public void HandleFriendsLoaded(bool success)
    {
        Log.Info("*** HandleFriendsLoaded: success = " + (success ? "True" : "False"));
        foreach (var friend in Service.Friends)
            Log.Info("* friend = " + friend);
    }

    /// <summary>Logs loaded achievements.</summary>
    public void HandleAchievementsLoaded(string[] achievements)
    {
        Log.Info("* HandleAchievementsLoaded");
        foreach (var a in achievements ?? [])
            Log.Info("* achievement = " + a);
    }

    /// <summary>Logs loaded achievement descriptions.</summary>
    public void HandleAchievementDescriptionsLoaded(string[] achievementDescriptions)
    {
        Log.Info("*** HandleAchievementDescriptionsLoaded");
        foreach (var d in achievementDescriptions ?? [])
            Log.Info("* achievementDescription = " + d);
    }

    private void OnAuthenticated(bool success)
    {
        if (!success)
        {
            Log.Info("Authentication failed");
            return;
        }
        authenticated = true;
        var s = Service;
        Log.Info("Authentication successful");
        Log.Info("Username: " + s.PlayerName + "\nUser ID: " + s.PlayerId + "\nIsUnderage: " + (s.IsUnderage ? "True" : "False"));
        if (!EngineObject.Live(touchDispatcher) && SceneObject.Find("/mapMgr") is not null)
            touchDispatcher = Util.GetTouchDispacher();
        if (EngineObject.Live(touchDispatcher) && touchDispatcher is LuaTouchDispatcher dispatcher)
            dispatcher.dospaterGameCenterId(s.PlayerId);
    }

    // The screens are UI of the scripts (GameServiceScreen.lua); the rows go as JSON text.
    private static void ShowScreen(string kind, IEnumerable<string[]> rows)
    {
        var json = JsonSerializer.Serialize(rows.ToArray());
        Util.CallMethod("GameServiceScreen", "Show", kind, json);
    }

    /// <summary>Forgets the instance and the cached dispatcher (the host's process reset).</summary>
    public static void ResetToProcessStart()
    {
        lock (_lock)
        {
            instance = null;
            touchDispatcher = null;
        }
    }
}
