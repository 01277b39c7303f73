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
        using var host = Start(player: null);
        var shots = new PlayShots("play");
        var play = new PlayThrough(host, shots);
        play.Start();
        play.City();
        play.Chat();
        play.Sea();
        play.Race();
        play.Settings();
        play.Extras();
        play.Quit();
        Assert.Equal(["patcher", "login", "home", "building", "city", "chat", "sea", "race", "race-result", "settings", "cabin",
            "achievements", "leaderboard", "quit"], shots.Taken);
        Assert.Empty(host.Log.Errors);
    }
}
