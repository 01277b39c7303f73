/*
 * Checks, in a booted game, that progress and scores reported to the game service appear on its
 * screens, and that an SDK callback reaches the script side. Both tests wait for the Home screen
 * before calling in, then read the results from UI text or from the log.
 */
using Tidewater.Engine.Input;
using Tidewater.Host.Core;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.DevConsole;

/// <summary>The game service's screens and the SDK callbacks in the booted game.</summary>
public sealed class GameServiceScreenTests
{
    [Fact]
    public void Reported_progress_and_scores_show_on_their_screens_and_the_back_key_closes_them()
    {
        using var host = Start();
        host.RunUntil("the Home screen is shown", () => Screen("Home") is not null, 30);
        var gc = GameCenterManager.GetInstance();
        gc.Binding();
        gc.ReportProgress("first_voyage", 50);
        gc.ReportScore("harbour_gold", 1200);

        gc.ShowAchievements();
        host.RunUntil("the achievements screen opens", () => Screen("Achievements") is not null, 10);
        Assert.Equal("first_voyage    50%", TextOf(Screen("Achievements"), "rows"));
        Assert.Equal(gc.Service.PlayerName + " · " + gc.Service.PlayerId, TextOf(Screen("Achievements"), "player"));

        gc.ShowLeaderboard();
        // Waits for both halves of the swap, since the leaderboard must take the place of the
        // achievements screen and not open over it.
        host.RunUntil("the leaderboard replaces it", () => Screen("Leaderboard") is not null && Screen("Achievements") is null, 10);
        Assert.Equal("harbour_gold    " + gc.Service.PlayerName + "  1200", TextOf(Screen("Leaderboard"), "rows"));

        host.PressKey(KeyCode.Escape);
        host.RunFrames(2);
        Assert.Null(Screen("Leaderboard"));
        // The back key may close just the top screen; Home has to remain beneath it.
        Assert.NotNull(Screen("Home"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void An_sdk_result_reaches_the_game_script_as_json()
    {
        using var host = Start();
        host.RunUntil("the Home screen is shown", () => Screen("Home") is not null, 30);
        var sdk = Tidewater.Host.Lua.LuaHelper.GetSDKManager()!;
        sdk.OnGameSDKCallBack("{\"event\":\"pay\",\"code\":0}");
        Assert.True(host.Log.Contains("SDKClientCallback: result    {"));
        // The JSON spells this "event":"pay", so finding it as "event = pay" shows that the text
        // was parsed and not merely echoed.
        Assert.True(host.Log.Contains("event = pay"));
    }
}
