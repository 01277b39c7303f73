/*
 * Checks how BenchOptions.Parse divides one command line between the benchmark runner and
 * BenchmarkDotNet. The runner's own switches become flags and are dropped from
 * BenchmarkDotNetArgs, while filters and the remaining options are handed on. The same filter
 * patterns then decide, through Selects and SelectedBenchmarkClasses, which suites run and whether
 * BenchmarkDotNet is needed.
 */
namespace Tidewater.Benchmarks.Tests;

public sealed class BenchOptionsTests
{
    [Fact]
    public void Without_a_filter_every_suite_runs_and_the_runner_s_own_options_stay_out_of_BenchmarkDotNet_s_arguments()
    {
        var o = BenchOptions.Parse(["--quick", "--memory", "--join"]);

        Assert.True(o.Quick);
        Assert.True(o.Memory);
        Assert.False(o.TableOnly);
        Assert.Equal(["*"], o.Filters);
        // With no filter given, a match-all one is put ahead of the options passed on.
        Assert.Equal(["--filter", "*", "--join"], o.BenchmarkDotNetArgs);
        Assert.True(o.RunBenchmarkDotNet);
        Assert.True(o.Selects("BootSuite"));
    }

    [Fact]
    public void A_filter_takes_every_pattern_up_to_the_next_option()
    {
        var o = BenchOptions.Parse(["--filter", "*EngineFrameBenchmarks*", "*SeaSearch*", "--table", "-f", "*BootSuite*"]);

        Assert.True(o.TableOnly);
        Assert.Equal(["*EngineFrameBenchmarks*", "*SeaSearch*", "*BootSuite*"], o.Filters);
        Assert.Equal(["--filter", "*EngineFrameBenchmarks*", "*SeaSearch*", "-f", "*BootSuite*"], o.BenchmarkDotNetArgs);
        // *BootSuite* matches no BenchmarkDotNet class, so three patterns yield two classes, yet
        // it still counts for Selects below.
        Assert.Equal(["EngineFrameBenchmarks", "SeaSearchBenchmarks"], o.SelectedBenchmarkClasses().Select(t => t.Name));
        Assert.True(o.RunBenchmarkDotNet);
        Assert.True(o.Selects("BootSuite"));
        Assert.False(o.Selects("WindowSuite"));
    }

    [Theory]
    [InlineData("*BootSuite*", false)]
    [InlineData("*suite", false)]
    [InlineData("*EngineFrame*", true)]
    // BenchmarkDotNet's own form of a filter, class and method
    [InlineData("Tidewater.Benchmarks.EngineFrameBenchmarks.*", true)]
    [InlineData("*NoSuchSuite*", false)]
    public void BenchmarkDotNet_runs_only_when_a_filter_selects_one_of_its_classes(string filter, bool runs)
    {
        Assert.Equal(runs, BenchOptions.Parse(["--filter", filter]).RunBenchmarkDotNet);
    }
}
