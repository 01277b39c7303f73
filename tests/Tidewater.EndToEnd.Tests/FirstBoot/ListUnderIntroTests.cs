using Tidewater.EndToEnd.Tests.Support;
using Tidewater.Engine.Input;
using Tidewater.Host.Core;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.FirstBoot;

/// <summary>The patcher compares the installed files with the server's list while the intro plays, and its
/// first attempt after the intro uses that comparison instead of asking again.</summary>
public sealed class ListUnderIntroTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_list_is_fetched_once_whether_the_intro_plays_out_or_is_skipped_at_once(bool skip)
    {
        using var host = Start();
        if (skip)
        {
            // frames run faster than the list comes in: the attempt usually has to wait for the comparison
            host.RunUntil("the intro starts", () => host.Loop.Scene.RootObjects.Any(o => o.Name == "IntroVideo"), 15);
            host.PressKey(KeyCode.Escape);
        }
        host.RunUntil("the patcher brings the update in and the game entry runs", () => GameManager.initialize, 30);

        Assert.True(host.Log.Contains(skip ? "Intro:    skipped" : "Intro:    over"));
        var lists = DevBackEnd.Of(host).Content!.Requests.Where(r => r.StartsWith("GET /dev/update/files.txt", StringComparison.Ordinal)).ToList();
        Assert.Single(lists);
        Assert.Empty(host.Log.Errors);
    }
}
