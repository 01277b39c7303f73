using System.Globalization;
using System.Text.RegularExpressions;
using Tidewater.DevServer;
using Tidewater.EndToEnd.Tests.Support;
using Tidewater.Engine.Application;
using Tidewater.Host.Core;
using Tidewater.Host.Hosting;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.FirstBoot;

/// <summary>
/// The patcher screen in a headless in-process boot over the real content build: what it shows during the
/// first update, and what it offers when the update server cannot be reached.
/// </summary>
public sealed class PatcherScreenTests
{
    private sealed record Sample(double Value, double FillFraction, bool FillShown, string Count, string Speed, string Status);

    [Fact]
    public void During_the_first_update_the_screen_shows_a_rising_bar_the_file_count_and_the_speed()
    {
        // Slow enough that every file spans frames, so the screen can be seen between files.
        using var host = Start(throttle: 4000);
        var samples = new List<Sample>();
        host.RunUntil("the update completes and the game entry runs", () =>
        {
            if (Screen("Patcher") is { } screen && screen.GetChild("bar") is UIComponent bar)
            {
                var fill = bar.GetChild("fill")!;
                var track = bar.GetChild("track")!;
                samples.Add(new Sample(Convert.ToDouble(bar.data ?? 0.0, CultureInfo.InvariantCulture), fill.width / track.width, fill.visible,
                    TextOf(screen, "fileCount"), TextOf(screen, "speed"), TextOf(screen, "status")));
            }
            return GameManager.initialize;
        }, 30);

        Assert.True(host.Log.Contains("Patcher: screen shown"));
        Assert.NotEmpty(samples);
        // The bar only moves forward, from empty to full, and stops in between (after the first of the files).
        Assert.Equal(0, samples[0].Value);
        Assert.Equal(1, samples[^1].Value);
        for (int i = 1; i < samples.Count; i++)
            Assert.True(samples[i].Value >= samples[i - 1].Value, $"the bar went back from {samples[i - 1].Value} to {samples[i].Value}");
        Assert.Contains(samples, s => s.Value is > 0 and < 1);
        // The drawn fill follows the value once it is wide enough to draw.
        Assert.All(samples.Where(s => s.FillShown), s => Assert.Equal(s.Value, s.FillFraction, 3));

        // The file count runs through every file of the update ("1 / 2 files", "2 / 2 files").
        var counts = samples.Select(s => s.Count).Where(c => c.Length > 0).Distinct().ToList();
        var parsed = counts.Select(c => Regex.Match(c, @"^(\d+) / (\d+) files$")).ToList();
        Assert.All(parsed, m => Assert.True(m.Success, "not a file count: " + m.Value));
        int total = int.Parse(parsed[0].Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(total >= 1);
        Assert.Equal(Enumerable.Range(0, total + 1).Select(n => $"{n} / {total} files"), counts);
        Assert.Contains(samples, s => s.Status == "Downloading the update…" && Regex.IsMatch(s.Speed, @"^\d+\.\d\d kb/s$") && s.Speed != "0.00 kb/s");

        // The game's first screen takes over and the patcher steps aside.
        host.RunUntil("the Home screen replaces the patcher", () => Screen("Home") is not null && Screen("Patcher") is null, 15);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Without_the_server_the_screen_offers_retry_and_a_retry_once_it_is_up_completes_the_update_and_boots()
    {
        // Nobody listens on the update address until the back-end is started below, on that same port.
        int port = ClosedPort();
        string updateUrl = $"http://127.0.0.1:{port}/dev/update";
        using var host = Start(backEnd: false, addresses: new ServiceAddresses(UpdateUrl: updateUrl));
        host.Services.ReachabilityOverride = NetworkReachability.NotReachable;

        // No network: the reason is on the screen with both buttons, and the boot waits for the player.
        UIComponent? screen = null;
        host.RunUntil("the patcher offers a retry", () => (screen = Screen("Patcher")) is not null && screen.GetChild("retryButton")!.visible, 15);
        Assert.Equal("Cannot reach the update server", TextOf(screen, "status"));
        Assert.Contains("no network connection", TextOf(screen, "detail"));
        Assert.True(screen!.GetChild("offlineButton")!.visible);
        host.RunFor(TimeSpan.FromSeconds(1));
        Assert.False(GameManager.initialize, "the boot went on without the player's answer");
        Assert.False(host.Log.Contains("Initialize OK!!!"));

        // The network is back but nobody listens on the update address: a retry fails again, with that reason.
        host.Services.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        host.Click(screen.GetChild("retryButton")!);
        host.RunUntil("the second failure is shown", () => TextOf(screen, "detail").Contains("no answer from " + updateUrl, StringComparison.Ordinal) && screen.GetChild("retryButton")!.visible, 15);
        Assert.False(GameManager.initialize);

        // The back-end comes up; Retry brings the update in and the game boots to its first screen.
        using var content = Tidewater.DevServer.Content.DevContentServer.Start(Path.Combine(ContentBuild, ContentLocator.Update), port);
        using var servers = EmbeddedBackEnd.Start(null, freePorts: true);
        // The game's scripts read the server addresses when the game entry runs, which is still to come.
        AppConst.SetServiceAddresses(updateUrl, ("127.0.0.1", servers.Game!.Port), ("127.0.0.1", servers.Socket!.Port));
        host.Click(screen.GetChild("retryButton")!);
        host.RunUntil("the retry reaches the game entry", () => GameManager.initialize, 20);
        Assert.Contains(content.Requests, r => r.StartsWith("GET /dev/update/", StringComparison.Ordinal) && !r.Contains("files.txt", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(host.DataDirectory, "StreamingAssets", "art", "common")), "the updated bundle is not in the data directory");
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 15);
        Assert.Null(Screen("Patcher"));
        Assert.True(host.Log.Contains("the player chose retry"));
        Assert.Empty(host.Log.Errors);
    }
}
