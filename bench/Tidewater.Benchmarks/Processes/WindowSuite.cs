using System.Text.RegularExpressions;
using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Processes;

/// <summary>
/// The Home screen in a window under Xvfb: the executable runs long past its first game screen, and the
/// window backend's own timing line covers its last frames (all on the Home screen): frame interval,
/// main-thread busy time per frame, and process CPU over wall time.
/// </summary>
[Report("Home screen in a window: frame interval (mean)", "Home", Figure = "IntervalMs", Format = "{0:0.00} ms")]
[Report("Home screen in a window: frame interval (p95)", "Home", Figure = "P95Ms", Format = "{0:0.00} ms")]
[Report("Home screen in a window: main thread busy per frame", "Home", Figure = "BusyMs", Format = "{0:0.00} ms")]
[Report("Home screen in a window: process CPU (100 % = one core)", "Home", Figure = "CpuPercent", Format = "{0:0} %")]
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
            var run = DesktopRun.Start(repository, data, window: true, "--frames", quick ? "1500" : "3000");
            var m = Timing().Match(run.Output);
            if (!m.Success || run.Figure(DesktopRun.FirstScreen()) is null)
            {
                Console.WriteLine("// the window run logged no frame timing or never showed the game screen");
                return [];
            }
            double F(int g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
            return
            [
                new BenchResult(nameof(WindowSuite), "Home", "", F(2) * 1e6, null)
                {
                    Extra = new Dictionary<string, double>
                    {
                        ["Frames"] = F(1), ["IntervalMs"] = F(2), ["P95Ms"] = F(3), ["BusyMs"] = F(4), ["CpuPercent"] = F(5),
                    },
                },
            ];
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"Window frames: last (\d+), interval mean ([\d.]+) ms, p95 ([\d.]+) ms, busy mean ([\d.]+) ms, CPU ([\d.]+) %")]
    private static partial Regex Timing();
}
