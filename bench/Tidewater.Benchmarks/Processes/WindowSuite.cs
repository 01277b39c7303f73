using System.Text.RegularExpressions;
using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Processes;

/// <summary>
/// The Home screen and the city in a window under Xvfb: the executable runs long past its first game screen,
/// and the window backend's own timing line covers its last frames (all on that screen): frame interval,
/// main-thread busy time per frame, process CPU over wall time, and draw calls against draw commands.
/// </summary>
[Report("Home screen in a window: frame interval (mean)", "Home", Figure = "IntervalMs", Format = "{0:0.00} ms")]
[Report("Home screen in a window: frame interval (p95)", "Home", Figure = "P95Ms", Format = "{0:0.00} ms")]
[Report("Home screen in a window: main thread busy per frame", "Home", Figure = "BusyMs", Format = "{0:0.00} ms")]
[Report("Home screen in a window: process CPU (100 % = one core)", "Home", Figure = "CpuPercent", Format = "{0:0} %")]
[Report("Home screen in a window: draw calls per frame", "Home", Figure = "DrawCalls", Format = "{0:0.0}")]
[Report("Home screen in a window: draw commands per frame (before batching)", "Home", Figure = "Commands", Format = "{0:0.0}")]
[Report("City in a window: frame interval (mean)", "City", Figure = "IntervalMs", Format = "{0:0.00} ms")]
[Report("City in a window: main thread busy per frame", "City", Figure = "BusyMs", Format = "{0:0.00} ms")]
[Report("City in a window: process CPU (100 % = one core)", "City", Figure = "CpuPercent", Format = "{0:0} %")]
[Report("City in a window: draw calls per frame", "City", Figure = "DrawCalls", Format = "{0:0.0}")]
[Report("City in a window: draw commands per frame (before batching)", "City", Figure = "Commands", Format = "{0:0.0}")]
public sealed partial class WindowSuite : IProcessSuite
{
    public string Name => nameof(WindowSuite);

    public IEnumerable<BenchResult> Run(string repository, bool quick)
    {
        var data = DesktopRun.NewDataDir();
        try
        {
            // The first run installs the content so the timed one boots straight to Home.
            DesktopRun.Start(repository, data, window: false, "--frames", "300");
            var results = new List<BenchResult>();
            var exe = DesktopRun.Executable(repository);
            foreach (var (screen, env) in new (string, Dictionary<string, string>?)[] { ("Home", null), ("City", new() { ["TIDEWATER_SCREEN"] = "City" }) })
            {
                var run = DesktopRun.StartExecutable(exe, repository, data, true, env, "--frames", quick ? "1500" : "3000");
                var m = Timing().Match(run.Output);
                if (!m.Success || run.Figure(DesktopRun.FirstScreen()) is null)
                {
                    Console.WriteLine($"// the {screen} window run logged no frame timing or never showed the game screen");
                    continue;
                }
                double F(int g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
                var extra = new Dictionary<string, double>
                {
                    ["Frames"] = F(1), ["IntervalMs"] = F(2), ["P95Ms"] = F(3), ["BusyMs"] = F(4), ["CpuPercent"] = F(5),
                };
                if (m.Groups[6].Success) { extra["DrawCalls"] = F(6); extra["Commands"] = F(7); }
                results.Add(new BenchResult(nameof(WindowSuite), screen, "", F(2) * 1e6, null) { Extra = extra });
            }
            return results;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"Window frames: last (\d+), interval mean ([\d.]+) ms, p95 ([\d.]+) ms, busy mean ([\d.]+) ms, CPU ([\d.]+) %(?:, draw calls mean ([\d.]+) for ([\d.]+) commands)?")]
    private static partial Regex Timing();
}
