using Tidewater.Host.Core;
using Tidewater.Host.Hosting;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.FirstBoot;

/// <summary>The host, headless, with no back-end anywhere: the patcher screen shows the failure and waits for
/// Retry; the host keeps running to its last frame and ends cleanly.</summary>
public sealed class OfflineBootTests
{
    [Fact]
    public void Without_a_reachable_server_the_patcher_screen_offers_retry_and_the_host_runs_to_the_end()
    {
        var host = Start(backEnd: false, addresses: new ServiceAddresses(UpdateUrl: $"http://127.0.0.1:{ClosedPort()}/dev/update"));
        var log = host.Log;
        try
        {
            host.RunUntil("the patcher reports the failure", () => log.Contains("Patcher: update failed"), 20);
            host.RunFrames(120);
        }
        finally
        {
            host.Dispose();
        }

        Assert.True(log.Contains("Patcher: screen shown"));
        Assert.Contains(log.Entries, e => e.Message.Contains("Patcher: update failed", StringComparison.Ordinal) && e.Message.Contains("the screen offers Retry", StringComparison.Ordinal));
        // Nobody pressed a button, so the game did not start on stale content behind the player's back.
        Assert.False(log.Contains("Initialize OK!!!"));
        Assert.False(log.Contains("starting with the resources in place"));
        Assert.False(GameManager.initialize);
        Assert.Equal("Tidewater stopped", log.Entries[^1].Message);
    }
}
