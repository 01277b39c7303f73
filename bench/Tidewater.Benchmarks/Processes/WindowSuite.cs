using System.Text.RegularExpressions;
using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Processes;

/// <summary>
/// Screens in a window under Xvfb at the display's refresh rate, from the window backend's own timing line over
/// a run's last frames: frame interval, main-thread busy time per frame, and process CPU over wall time. Home: the
/// executable runs long past its first game screen (after installing the update). The city and the sea: a headless run that plays there and
/// stays is recorded first (this executable with <c>--record-screen</c>), and the window replays it
/// (<c>--replay</c>, no server), so its last frames are all on that screen. Draw calls against draw commands (before
/// batching) when the backend counts them.
/// </summary>
[Report("Home screen in a window: frame interval (mean)", "Home", Figure = "IntervalMs", Format = "{0:0.00} ms")]
[Report("Home screen in a window: frame interval (p95)", "Home", Figure = "P95Ms", Format = "{0:0.00} ms")]
[Report("Home screen in a window: main thread busy per frame", "Home", Figure = "BusyMs", Format = "{0:0.00} ms")]
[Report("Home screen in a window: process CPU (100 % = one core)", "Home", Figure = "CpuPercent", Format = "{0:0} %")]
[Report("Home screen in a window: draw calls per frame", "Home", Figure = "DrawCalls", Format = "{0:0.0}")]
[Report("Home screen in a window: draw commands per frame (before batching)", "Home", Figure = "Commands", Format = "{0:0.0}")]
[Report("The city in a window (replayed): frame interval (mean)", "City", Figure = "IntervalMs", Format = "{0:0.00} ms")]
[Report("The city in a window (replayed): frame interval (p95)", "City", Figure = "P95Ms", Format = "{0:0.00} ms")]
[Report("The city in a window (replayed): main thread busy per frame", "City", Figure = "BusyMs", Format = "{0:0.00} ms")]
[Report("The city in a window (replayed): process CPU (100 % = one core)", "City", Figure = "CpuPercent", Format = "{0:0} %")]
[Report("The city in a window (replayed): draw calls per frame", "City", Figure = "DrawCalls", Format = "{0:0.0}")]
[Report("The city in a window (replayed): draw commands per frame (before batching)", "City", Figure = "Commands", Format = "{0:0.0}")]
[Report("The sea in a window (replayed): frame interval (mean)", "Sea", Figure = "IntervalMs", Format = "{0:0.00} ms")]
[Report("The sea in a window (replayed): frame interval (p95)", "Sea", Figure = "P95Ms", Format = "{0:0.00} ms")]
[Report("The sea in a window (replayed): main thread busy per frame", "Sea", Figure = "BusyMs", Format = "{0:0.00} ms")]
[Report("The sea in a window (replayed): process CPU (100 % = one core)", "Sea", Figure = "CpuPercent", Format = "{0:0} %")]
[Report("The sea in a window (replayed): draw calls per frame", "Sea", Figure = "DrawCalls", Format = "{0:0.0}")]
[Report("The sea in a window (replayed): draw commands per frame (before batching)", "Sea", Figure = "Commands", Format = "{0:0.0}")]
public sealed partial class WindowSuite : IProcessSuite
{
    public string Name => nameof(WindowSuite);

    public IEnumerable<BenchResult> Run(string repository, bool quick)
    {
        var results = new List<BenchResult>();
        var data = DesktopRun.NewDataDir();
        try
        {
            // The run installs the content first (the patcher, about 5 s); the timed last 600 frames are all on Home.
            var run = DesktopRun.StartToEnd(repository, data, window: true, "--frames", quick ? "1080" : "3000");
            if (run.Figure(DesktopRun.FirstScreen()) is null)
                Console.WriteLine("// the window run never showed the game screen");
            else if (Timed("Home", run) is { } home) results.Add(home);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        foreach (var screen in new[] { "City", "Sea" })
        {
            if (Replayed(repository, screen) is { } r) results.Add(r);
        }
        return results;
    }

    private static BenchResult? Replayed(string repository, string screen)
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-bench-rec-").FullName;
        // The replay starts from the data state the recording started from: nothing installed, a returning captain.
        var data = DesktopRun.NewDataDir();
        try
        {
            var file = Path.Combine(dir, screen.ToLowerInvariant() + ".twrec");
            try { ChildRun.Run(["--record-screen", screen.ToLowerInvariant(), file]); }
            catch (InvalidOperationException e)
            {
                // one screen's failed recording leaves it unmeasured, not the screens already measured
                Console.WriteLine($"// the recording of {screen} failed: {Tail(e.Message)}");
                return null;
            }
            var run = DesktopRun.StartToEnd(repository, data, window: true, "--replay", file);
            if (run.ExitCode != 0)
            {
                Console.WriteLine($"// the window replay of {screen} ended with {run.ExitCode}: {Tail(run.Output)}");
                return null;
            }
            return Timed(screen, run);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Tail(string output) => string.Join(" | ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(5));

    private static BenchResult? Timed(string method, DesktopRun run)
    {
        var m = Timing().Match(run.Output);
        if (!m.Success)
        {
            Console.WriteLine($"// the window run of {method} logged no frame timing");
            return null;
        }
        double F(int g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        var extra = new Dictionary<string, double>
        {
            ["Frames"] = F(1), ["IntervalMs"] = F(2), ["P95Ms"] = F(3), ["BusyMs"] = F(4), ["CpuPercent"] = F(5),
        };
        if (m.Groups[6].Success) { extra["DrawCalls"] = F(6); extra["Commands"] = F(7); }
        return new BenchResult(nameof(WindowSuite), method, "", F(2) * 1e6, null) { Extra = extra };
    }

    [GeneratedRegex(@"Window frames: last (\d+), interval mean ([\d.]+) ms, p95 ([\d.]+) ms, busy mean ([\d.]+) ms, CPU ([\d.]+) %(?:, draw calls mean ([\d.]+) for ([\d.]+) commands)?")]
    private static partial Regex Timing();
}
