using System.Globalization;
using System.Text.RegularExpressions;
using Tidewater.Desktop.App;
using Tidewater.Desktop.Options;
using Tidewater.Engine.Application;
using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Host.Core;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.FirstBoot.InProcessHost;

namespace Tidewater.EndToEnd.Tests.FirstBoot;

/// <summary>
/// The patcher screen in a headless in-process boot of the desktop session over the real content build:
/// what it shows during the first update, and what it offers when the update server cannot be reached.
/// </summary>
public sealed class PatcherScreenTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tidewater-patcher-");
    private readonly string _content;
    private readonly AppServices _app;
    private readonly CapturingLogSink _log;
    private readonly EngineLoop _loop;
    private readonly RenderSystem _render;
    private readonly ScriptedInputSource _input = new();

    public PatcherScreenTests()
    {
        Reset();
        var content = ContentLocator.Find(null, AppContext.BaseDirectory);
        Assert.True(content is not null, "no content build above " + AppContext.BaseDirectory + " (scripts/build-content)");
        _content = content!;
        _app = new AppServices(Path.Combine(_dir.FullName, "data"), Path.Combine(_content, ContentLocator.StreamingAssets));
        AppServices.Current = _app;
        _log = CapturingLogSink.AttachGlobal();
        _loop = new EngineLoop();
        _render = RenderSystem.Install(_loop, new HeadlessGraphicsBackend(_app.ScreenWidth, _app.ScreenHeight));
        _loop.InputSource = _input;
    }

    public void Dispose()
    {
        TearDown(_loop);
        _log.Dispose();
        _app.Dispose();
        try
        {
            _dir.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed record Sample(double Value, double FillFraction, bool FillShown, string Count, string Speed, string Status);

    [Fact]
    public void During_the_first_update_the_screen_shows_a_rising_bar_the_file_count_and_the_speed()
    {
        using var session = GameSession.Start(new DesktopOptions(Headless: true), _app, _loop, _render, _content);
        // Slow enough that every file spans frames, so the screen can be seen between files.
        session.BackEnd!.Content!.ThrottleBytesPerSecond = 4000;
        var samples = new List<Sample>();
        Assert.True(Run(_loop, () => GameManager.initialize, 30, () =>
        {
            if (UIRoot.inst.GetChild("Patcher") is not UIComponent screen || screen.GetChild("bar") is not UIComponent bar)
                return;
            var fill = bar.GetChild("fill")!;
            var track = bar.GetChild("track")!;
            samples.Add(new Sample(Convert.ToDouble(bar.data ?? 0.0, CultureInfo.InvariantCulture), fill.width / track.width, fill.visible,
                TextOf(screen, "fileCount"), TextOf(screen, "speed"), TextOf(screen, "status")));
        }), "the boot did not reach the game entry\n" + Text(_log));

        Assert.Contains("Patcher: screen shown", Text(_log));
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
        Assert.True(Run(_loop, () => UIRoot.inst.GetChild("Home") is not null && UIRoot.inst.GetChild("Patcher") is null, 15),
            "the Home screen did not replace the patcher\n" + Text(_log));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_the_server_the_screen_offers_retry_and_a_retry_once_it_is_up_completes_the_update_and_boots()
    {
        var tree = Path.Combine(_content, ContentLocator.Update);
        using var session = GameSession.Start(new DesktopOptions(Headless: true, StartDevServer: false), _app, _loop, _render, _content);
        _app.ReachabilityOverride = NetworkReachability.NotReachable;

        // No network: the reason is on the screen with both buttons, and the boot waits for the player.
        UIComponent? screen = null;
        Assert.True(Run(_loop, () => (screen = UIRoot.inst.GetChild("Patcher") as UIComponent) is not null && screen.GetChild("retryButton")!.visible, 15),
            "the patcher did not offer a retry\n" + Text(_log));
        Assert.Equal("Cannot reach the update server", TextOf(screen, "status"));
        Assert.Contains("no network connection", TextOf(screen, "detail"));
        Assert.True(screen!.GetChild("offlineButton")!.visible);
        Assert.False(Run(_loop, () => GameManager.initialize, 1), "the boot went on without the player's answer");
        Assert.DoesNotContain("Initialize OK!!!", Text(_log));

        // The network is back but nobody listens on the update address: a retry fails again, with that reason.
        _app.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Click(_loop, _input, screen.GetChild("retryButton")!);
        Assert.True(Run(_loop, () => TextOf(screen, "detail").Contains("no answer from http://127.0.0.1:6688/dev/update", StringComparison.Ordinal) && screen.GetChild("retryButton")!.visible, 15),
            "the second failure was not shown; the screen says \"" + TextOf(screen, "detail") + "\"\n" + Text(_log));
        Assert.False(GameManager.initialize);

        // The back-end comes up; Retry brings the update in and the game boots to its first screen.
        using var backEnd = EmbeddedBackEnd.Start(tree);
        Assert.NotNull(backEnd.Content);
        Click(_loop, _input, screen.GetChild("retryButton")!);
        Assert.True(Run(_loop, () => GameManager.initialize, 20), "the retry did not reach the game entry\n" + Text(_log));
        Assert.Contains(backEnd.Content!.Requests, r => r.StartsWith("GET /dev/update/", StringComparison.Ordinal) && !r.Contains("files.txt", StringComparison.Ordinal));
        var updated = Path.Combine(_app.DataDirectory, "StreamingAssets", "art", "common");
        Assert.True(File.Exists(updated), "the updated bundle is not in the data directory");
        UIComponent? home = null;
        Assert.True(Run(_loop, () => (home = UIRoot.inst.GetChild("Home") as UIComponent) is not null && TextOf(home, "connection") == "online", 15),
            "the Home screen did not come online\n" + Text(_log));
        Assert.Null(UIRoot.inst.GetChild("Patcher"));
        Assert.Contains("the player chose retry", Text(_log));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }
}
