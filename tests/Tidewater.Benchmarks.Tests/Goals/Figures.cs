/*
 * Supplies the results that the lookup and verdict tests share, built anew on each call so that no
 * test sees another's changes. The expected texts and verdicts in those tests are worked out from
 * these numbers, so changing one here means working them out again.
 */
using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Tests.Goals;

/// <summary>One run's figures, made up, for the goals to be judged against.</summary>
internal static class Figures
{
    public static BenchResults Run()
    {
        var r = new BenchResults();
        // Kept first of the Step cases: a lookup without parameters is expected to return it.
        r.Add(new BenchResult("FrameBenchmarks", "Step", "Sprites=500", 40_000, 1_000));
        r.Add(new BenchResult("FrameBenchmarks", "Step", "Sprites=5000", 400_000, 10_000));
        r.Add(new BenchResult("FrameBenchmarks", "Step", "Sprites=50000", 5_200_000, 10_000));
        r.Add(new BenchResult("BindBenchmarks", "Ours", "Args=2 & Shape=Static", 100, 24));
        // Null stands for no memory figures, unlike the measured 0 of Plain.
        r.Add(new BenchResult("BindBenchmarks", "NLua", "Args=2 & Shape=Static", 1_600, null));
        r.Add(new BenchResult("PeerBenchmarks", "Plain", "", 50, 0));
        r.Add(new BenchResult("DownBenchmarks", "Fetch", "", 2e8, 512));
        r.Add(new BenchResult("BootSuite", "FirstScreen", "", 8e8, null)
        {
            Extra = new Dictionary<string, double> { ["GrowthPercent"] = 3.24 },
        });
        return r;
    }
}
