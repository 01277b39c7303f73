using Tidewater.DevServer;
using Tidewater.DevServer.Content;
using Tidewater.EndToEnd.Tests.Update;
using Tidewater.Engine.Application;
using Tidewater.Host.Core;
using Tidewater.Host.Hosting;
using Tidewater.Host.Tests.Net.Faults;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Network;

/// <summary>
/// The patcher with a bad network between it and the content server (the fault proxy): a server that holds the
/// connection and answers nothing ends in a time-out the screen shows with Retry; a transfer that stalls for a
/// while or is reset in the middle of a body still ends with the complete new set.
/// </summary>
public sealed class PatcherFaultTests
{
    [Fact]
    public void A_stalled_content_server_ends_in_a_time_out_on_the_screen_and_Retry_once_it_answers_completes_the_update()
    {
        using var servers = EmbeddedBackEnd.Start(Path.Combine(ContentBuild, ContentLocator.Update), freePorts: true);
        using var proxy = new FaultProxy(servers.Content!.Port);
        // Connections are accepted and then nothing comes back, in either direction.
        proxy.Stall();
        string updateUrl = $"http://127.0.0.1:{proxy.Port}/dev/update";
        using var host = Start(backEnd: false, addresses: new ServiceAddresses(updateUrl,
            new HostEndpoint("127.0.0.1", servers.Game!.Port), new HostEndpoint("127.0.0.1", servers.Socket!.Port)));

        UIComponent? screen = null;
        host.RunUntil("the patcher gives up on the silent server and offers a retry",
            () => (screen = Screen("Patcher")) is not null && screen.GetChild("retryButton")!.visible, 40);
        Assert.Equal("Cannot reach the update server", TextOf(screen, "status"));
        Assert.Contains($"no answer from {updateUrl} (Request timeout: no answer within 15 s)", TextOf(screen, "detail"));
        Assert.True(screen!.GetChild("offlineButton")!.visible);
        Assert.True(proxy.Accepted >= 1);
        Assert.False(GameManager.initialize);

        proxy.Resume();
        host.Click(screen.GetChild("retryButton")!);
        host.RunUntil("the retry brings the update in and the game entry runs", () => GameManager.initialize, 30);
        var server = ServerList(Path.Combine(ContentBuild, ContentLocator.Update));
        foreach (var changed in new[] { "StreamingAssets", "art/common" })
            Assert.Equal(server[changed], UpdateFixture.Md5(Path.Combine(host.DataDirectory, "StreamingAssets", changed)));
        host.RunUntil("the Home screen comes online", () => TextOf(Screen("Home"), "connection") == "online", 15);
        Assert.True(host.Log.Contains("the player chose retry"));
    }

    public enum Fault
    {
        StallMidFile,
        ResetMidBody,
        SplitAndDelay,
    }

    [Theory]
    [InlineData(Fault.StallMidFile)]
    [InlineData(Fault.ResetMidBody)]
    [InlineData(Fault.SplitAndDelay)]
    public void Through_a_bad_network_the_patcher_still_ends_with_the_complete_new_set(Fault fault)
    {
        using var fixture = new UpdateFixture();
        using var content = DevContentServer.Start(fixture.ServerDir, 0);
        // Slow enough that the large bundle spans many reads, so the fault lands inside its body.
        content.ThrottleBytesPerSecond = 400_000;
        using var proxy = new FaultProxy(content.Port, seed: (int)fault + 7);
        if (fault == Fault.SplitAndDelay)
        {
            proxy.SplitMax = 700;
            proxy.Delay = TimeSpan.FromMilliseconds(1);
        }

        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Host = new HostOptions
            {
                DataDirectory = fixture.DataDir,
                StreamingAssetsDirectory = fixture.InstallDir,
                Addresses = new ServiceAddresses(UpdateUrl: $"http://127.0.0.1:{proxy.Port}/dev/update"),
                Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
            },
        });
        StorePlayer(host, ReturningPlayer);
        bool faulted = fault == Fault.SplitAndDelay;
        host.RunUntil("the update completes and the game entry runs", () =>
        {
            if (!faulted && content.Requests.Any(r => r.StartsWith("GET /dev/update/art/big", StringComparison.Ordinal)) && proxy.BytesToClient > 120_000)
            {
                faulted = true;
                if (fault == Fault.StallMidFile)
                {
                    // Shorter than the idle time-out: the transfer waits and goes on.
                    proxy.Stall();
                    Thread.Sleep(2500);
                    proxy.Resume();
                }
                else
                {
                    proxy.ResetAfterBytesToClient(5_000);
                }
            }
            return GameManager.initialize;
        }, 60);

        Assert.True(faulted, "the fault never landed");
        Assert.All(fixture.LoadedVersions(), v => Assert.Equal("new", v));
        Assert.True(host.Log.Contains("ContentVersion=2"));
        var ranged = content.Requests.Where(r => r.StartsWith("GET /dev/update/art/big", StringComparison.Ordinal)).ToList();
        if (fault == Fault.ResetMidBody)
        {
            // The second attempt resumes after the bytes the first one kept.
            Assert.True(ranged.Count >= 2, string.Join("\n", content.Requests));
            Assert.Matches(@"bytes=[1-9]\d*-", ranged[^1]);
            Assert.True(host.Log.Contains("Patcher: update failed"));
        }
        else
        {
            Assert.Single(ranged);
            Assert.False(host.Log.Contains("Patcher: update failed"));
        }
    }

    private static Dictionary<string, string> ServerList(string tree) =>
        File.ReadAllLines(Path.Combine(tree, "files.txt")).Select(l => l.Split('|')).ToDictionary(p => p[0], p => p[1]);
}
