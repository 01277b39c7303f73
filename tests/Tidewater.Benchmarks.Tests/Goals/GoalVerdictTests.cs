/*
 * Judges goal attributes of several kinds against the fixed run of Figures and checks both parts
 * of the verdict: the text shown and whether the goal holds. Each row of Cases is one run of the
 * single test method, which evaluates the goal for the named benchmark type. Holds has three
 * outcomes: true, false, and null when the goal sets no limit, its case did not run or the figure
 * it needs is absent.
 */
using System.Globalization;
using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Tests.Goals;

/// <summary>
/// Limits are inclusive, as rows that sit right on them show: 400,000 ns over 5000 units is 80 ns
/// against a MaxNs of 80, 24 B over 8 units is 3 B against a MaxBytes of 3, and 100 ns over 50 ns
/// is 2 against a Max of 2. A limit of 0 is still a limit: 10,000 B against MaxBytes 0 is a miss.
/// KB means 1024 bytes, so 10,000 B reads 9.8 KB and 1000 B stays in bytes.
/// </summary>
public sealed class GoalVerdictTests
{
    /// <summary>
    /// Each row gives a label for failure messages, the benchmark type, the goal, the expected text
    /// and the expected verdict. The slope is the growth in bytes over the growth in the parameter:
    /// (10,000 - 1,000) / (5000 - 500) = 2 B per unit. The linear goal compares growth factors:
    /// from 5000 to 50000 sprites the time grows 5.2 ms / 0.4 ms = 13 times, over the default 12.5
    /// but within the 10 × 1.5 that a MaxExcess of 1.5 allows. Throughput is 1e8 bytes in 2e8 ns,
    /// or 0.5 GB/s.
    /// </summary>
    public static TheoryData<string, string, GoalAttribute, string, bool?> Cases => new()
    {
        // ratios: ours over a peer within a limit, a peer over ours at least a factor, reported only
        { "ratio within Max", "BindBenchmarks", new RatioGoalAttribute("g", "Ours", "NLua") { Max = 0.1 }, "0.06 × (100.0 ns / 1.60 µs)", true },
        { "ratio at least Min", "BindBenchmarks", new RatioGoalAttribute("g", "NLua", "Ours") { Min = 15 }, "16.00 × (1.60 µs / 100.0 ns)", true },
        { "ratio under Min", "BindBenchmarks", new RatioGoalAttribute("g", "NLua", "Ours") { Min = 20 }, "16.00 × (1.60 µs / 100.0 ns)", false },
        { "ratio outside a band", "BindBenchmarks", new RatioGoalAttribute("g", "NLua", "Ours") { Min = 2, Max = 10 }, "16.00 × (1.60 µs / 100.0 ns)", false },
        { "ratio without limits", "BindBenchmarks", new RatioGoalAttribute("g", "NLua", "Ours"), "16.00 × (1.60 µs / 100.0 ns)", null },
        { "ratio by parameters", "FrameBenchmarks", new RatioGoalAttribute("g", "Step", "Step") { Params = "Sprites=50000", BaselineParams = "Sprites=5000", Max = 12.5 }, "13.00 × (5.20 ms / 400.00 µs)", false },
        { "ratio to another class", "BindBenchmarks", new RatioGoalAttribute("g", "Ours", "Plain") { BaselineType = "PeerBenchmarks", Max = 2 }, "2.00 × (100.0 ns / 50.0 ns)", true },
        { "ratio, case not run", "BindBenchmarks", new RatioGoalAttribute("g", "Gone", "Ours") { Max = 1 }, "not measured (Gone did not run)", null },
        { "ratio, baseline not run", "BindBenchmarks", new RatioGoalAttribute("g", "Ours", "NLua") { BaselineParams = "Args=3", Max = 1 }, "not measured (NLua(Args=3) did not run)", null },
        // times
        { "time within", "FrameBenchmarks", new TimeGoalAttribute("g", "Step") { Params = "Sprites=5000", MaxNs = 500_000 }, "400.00 µs", true },
        { "time over", "FrameBenchmarks", new TimeGoalAttribute("g", "Step") { Params = "Sprites=5000", MaxNs = 300_000 }, "400.00 µs", false },
        { "time per unit", "FrameBenchmarks", new TimeGoalAttribute("g", "Step") { Params = "Sprites=5000", PerUnit = 5000, MaxNs = 80 }, "80.0 ns", true },
        { "time without a limit", "BootSuite", new TimeGoalAttribute("g", "FirstScreen"), "800.00 ms", null },
        { "time, case not run", "FrameBenchmarks", new TimeGoalAttribute("g", "Step") { Params = "Sprites=7", MaxNs = 1 }, "not measured (Step(Sprites=7) did not run)", null },
        // allocations
        { "allocation within", "BindBenchmarks", new AllocationGoalAttribute("g", "Ours") { MaxBytes = 24 }, "24 B", true },
        { "allocation over", "BindBenchmarks", new AllocationGoalAttribute("g", "Ours") { MaxBytes = 16 }, "24 B", false },
        { "allocation per unit", "BindBenchmarks", new AllocationGoalAttribute("g", "Ours") { PerUnit = 8, MaxBytes = 3 }, "3 B", true },
        { "allocation in KB", "FrameBenchmarks", new AllocationGoalAttribute("g", "Step") { Params = "Sprites=5000", MaxBytes = 0 }, "9.8 KB", false },
        { "allocation without memory figures", "BindBenchmarks", new AllocationGoalAttribute("g", "NLua") { MaxBytes = 1 }, "no memory figures", null },
        { "allocation slope within", "FrameBenchmarks", new AllocationSlopeGoalAttribute("g", "Step", "Sprites", 5000, 50000) { MaxBytesPerUnit = 0 }, "0 B per unit (9.8 KB at 5,000, 9.8 KB at 50,000)", true },
        { "allocation slope over", "FrameBenchmarks", new AllocationSlopeGoalAttribute("g", "Step", "Sprites", 500, 5000) { MaxBytesPerUnit = 1 }, "2 B per unit (1000 B at 500, 9.8 KB at 5,000)", false },
        { "allocation slope, end not run", "FrameBenchmarks", new AllocationSlopeGoalAttribute("g", "Step", "Sprites", 500, 7) { MaxBytesPerUnit = 1 }, "not measured (Step(Sprites=7) did not run)", null },
        // linear cost: ten times the sprites may cost at most 12.5 times the time
        { "linear", "FrameBenchmarks", new LinearGoalAttribute("g", "Step", "Sprites", 500, 5000), "10 × Sprites → 10.00 × time", true },
        { "worse than linear", "FrameBenchmarks", new LinearGoalAttribute("g", "Step", "Sprites", 5000, 50000), "10 × Sprites → 13.00 × time", false },
        { "linear with a wider excess", "FrameBenchmarks", new LinearGoalAttribute("g", "Step", "Sprites", 5000, 50000) { MaxExcess = 1.5 }, "10 × Sprites → 13.00 × time", true },
        { "linear, start not run", "FrameBenchmarks", new LinearGoalAttribute("g", "Step", "Sprites", 7, 5000), "not measured (Step(Sprites=7) did not run)", null },
        // throughput: 100 MB in 0.2 s
        { "throughput enough", "DownBenchmarks", new ThroughputGoalAttribute("g", "Fetch", 1e8) { MinBytesPerSecond = 4e8 }, "0.50 GB/s", true },
        { "throughput short", "DownBenchmarks", new ThroughputGoalAttribute("g", "Fetch", 1e8) { MinBytesPerSecond = 1e9 }, "0.50 GB/s", false },
        { "throughput, case not run", "DownBenchmarks", new ThroughputGoalAttribute("g", "Gone", 1e8) { MinBytesPerSecond = 1 }, "not measured (Gone did not run)", null },
        // a process suite's own figures
        { "figure within", "BootSuite", new FigureGoalAttribute("g", "FirstScreen", "GrowthPercent") { Max = 5, Format = "{0:0.0} %" }, "3.2 %", true },
        { "figure over", "BootSuite", new FigureGoalAttribute("g", "FirstScreen", "GrowthPercent") { Max = 3 }, "3.24", false },
        { "figure without a limit", "BootSuite", new FigureGoalAttribute("g", "FirstScreen", "GrowthPercent"), "3.24", null },
        { "figure missing", "BootSuite", new FigureGoalAttribute("g", "FirstScreen", "Other") { Max = 1 }, "no figure \"Other\"", null },
        { "figure, case not run", "BootSuite", new FigureGoalAttribute("g", "Window", "GrowthPercent") { Max = 1 }, "not measured (Window did not run)", null },
        { "report of a time", "BootSuite", new ReportAttribute("g", "FirstScreen"), "800.00 ms", null },
        { "report of a figure", "BootSuite", new ReportAttribute("g", "FirstScreen") { Figure = "GrowthPercent", Format = "{0:0.0} %" }, "3.2 %", null },
        { "report, case not run", "BootSuite", new ReportAttribute("g", "Window"), "not measured (Window did not run)", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_goal_judges_the_figures_it_is_given(string name, string type, GoalAttribute goal, string figure, bool? holds)
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected texts use a decimal point and a comma between thousands, as in 9.8 KB at
        // 5,000, so the culture is fixed while the goal formats its figure.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The type is passed in because the attributes are made by hand here and sit on no
            // class to take it from.
            var verdict = goal.Evaluate(Figures.Run(), type);

            // Assert.True with a message, so that a failure names the row; the goal's own name is
            // g in each of them and would not tell.
            Assert.True(figure == verdict.Figure, $"{name}: figure \"{verdict.Figure}\", expected \"{figure}\"");
            Assert.True(holds == verdict.Holds, $"{name}: holds {verdict.Holds}, expected {holds}");
        }
        finally
        {
            // Put back even after a failed assertion, since the thread may go on to run other
            // tests.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
