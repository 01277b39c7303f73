/*
 * Runs GoalTable over this test assembly, whose goal attributes sit on SampleBenchmarks and
 * SampleSuite, and checks the rows and the rendered text. Rows evaluates a given set of results,
 * Measured supplies figures for the cases the goals name, except one, and Render turns the rows
 * into a Markdown table with a closing count. Adding a goal attribute to another class of the
 * assembly changes the expected rows and counts.
 */
using System.Globalization;
using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Tests.Goals;

public sealed class GoalTableTests
{
    /// <summary>
    /// Figures such as 400.00 µs could come out with a decimal comma under the machine's culture
    /// and break the comparisons, so the invariant culture is set for the call and the old one put
    /// back even if it throws.
    /// </summary>
    private static IReadOnlyList<GoalTable.Row> Rows(BenchResults results)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            return GoalTable.Evaluate(results, typeof(SampleBenchmarks).Assembly);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    private static BenchResults Measured()
    {
        // No case named Absent is added, which leaves that goal unmeasured.
        var r = new BenchResults();
        r.Add(new BenchResult("SampleBenchmarks", "Step", "Sprites=5000", 400_000, 0));
        r.Add(new BenchResult("SampleSuite", "Step", "", 10, 64));
        return r;
    }

    [Fact]
    public void Every_goal_of_every_class_is_a_row_under_its_suite_and_a_goal_that_throws_counts_as_missed()
    {
        var rows = Rows(Measured());

        // Both sides are in ordinal order of suite and goal, so the test does not depend on the
        // order in which reflection returns classes and attributes.
        Assert.Equal(
            new[]
            {
                ("Sample", "absent ≤ 1 ms", "not measured (Absent did not run)", (bool?)null),
                ("Sample", "broken goal", "could not evaluate: the figures of SampleBenchmarks are lost", false),
                ("Sample", "step time", "400.00 µs", null),
                ("Sample", "step ≤ 1 ms", "400.00 µs", true),
                ("Sample", "step ≤ 1 µs", "400.00 µs", false),
                ("SampleSuite", "no allocation", "64 B", false),
            },
            rows.Select(r => (r.Suite, r.Goal, r.Verdict.Figure, r.Verdict.Holds)).OrderBy(r => r.Suite, StringComparer.Ordinal).ThenBy(r => r.Goal, StringComparer.Ordinal));
    }

    [Fact]
    public void The_table_marks_each_verdict_and_ends_with_the_count()
    {
        var lines = GoalTable.Render(Rows(Measured())).Split('\n', StringSplitOptions.TrimEntries);

        Assert.Equal("| suite | goal | this run | holds |", lines[0]);
        Assert.Contains("| Sample | step ≤ 1 ms | 400.00 µs | yes |", lines);
        Assert.Contains("| Sample | step ≤ 1 µs | 400.00 µs | **no** |", lines);
        Assert.Contains("| Sample | step time | 400.00 µs | reported |", lines);
        Assert.Contains("| Sample | absent ≤ 1 ms | not measured (Absent did not run) | – |", lines);
        Assert.Contains("| Sample | broken goal | could not evaluate: the figures of SampleBenchmarks are lost | **no** |", lines);
        Assert.Contains("| SampleSuite | no allocation | 64 B | **no** |", lines);
        // The misses are step ≤ 1 µs, the broken goal and no allocation; the null verdicts are
        // step time and the absent case.
        Assert.Contains("Goals: 1 hold, 3 missed, 2 reported or not measured.", lines);
    }

    [Fact]
    public void A_run_that_measured_nothing_holds_no_goal_and_misses_only_the_one_that_throws()
    {
        var rows = Rows(new BenchResults());

        // Five goals on SampleBenchmarks and one on SampleSuite.
        Assert.Equal(6, rows.Count);
        // Only the goal that throws is a miss; every other one is not measured.
        Assert.Equal("broken goal", Assert.Single(rows, r => r.Verdict.Holds is not null).Goal);
        Assert.All(rows.Where(r => r.Goal != "broken goal"), r => Assert.StartsWith("not measured (", r.Verdict.Figure));
        Assert.Contains("Goals: 0 hold, 1 missed, 5 reported or not measured.", GoalTable.Render(rows));
    }
}
