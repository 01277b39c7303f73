/*
 * Covers the two ways a BenchResults comes about, built in memory or loaded from a directory, and
 * the lookups made on it. The lookup tests use the made-up run of Figures. The loading tests work
 * in a temporary directory that belongs to one test, since xUnit creates a new instance of the
 * class for each test or data row and disposes it afterwards.
 */
using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Tests.Goals;

public sealed class BenchResultsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidewater-bench-results-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// An empty request yields Sprites=500, the first of the three Step cases added. Sprites=50
    /// begins all three stored values yet finds nothing, because whole values are compared, and a
    /// parameter the case lacks, such as Mode, rules it out.
    /// </summary>
    [Theory]
    [InlineData("", "Sprites=500")]
    [InlineData("Sprites=5000", "Sprites=5000")]
    [InlineData(" Sprites=50000 ", "Sprites=50000")]
    [InlineData("Sprites=50", null)]
    [InlineData("Sprites=5000&Mode=Fast", null)]
    public void A_case_is_found_by_every_parameter_asked_for_and_never_by_part_of_a_value(string asked, string? found)
    {
        Assert.Equal(found, Figures.Run().Find("FrameBenchmarks", "Step", asked)?.Parameters);
    }

    [Fact]
    public void A_case_with_several_parameters_is_found_by_any_of_them_in_any_order()
    {
        var run = Figures.Run();

        Assert.Equal(100, run.Find("BindBenchmarks", "Ours", "Shape=Static")!.MeanNs);
        // The stored text is Args=2 & Shape=Static, so the order asked for differs from the order
        // stored.
        Assert.Equal(100, run.Find("BindBenchmarks", "Ours", "Shape=Static & Args=2")!.MeanNs);
        Assert.Null(run.Find("BindBenchmarks", "Ours", "Shape=Instance"));
        Assert.Null(run.Find("FrameBenchmarks", "Ours"));
    }

    [Fact]
    public void A_run_is_read_back_from_the_exported_reports_and_a_failed_case_reads_as_not_measured()
    {
        File.WriteAllText(Path.Combine(_dir, "Tidewater.Benchmarks.FrameBenchmarks-report-full-compressed.json"), """
            {"Title":"FrameBenchmarks","Benchmarks":[
              {"Type":"FrameBenchmarks","Method":"Step","Parameters":"Sprites=5000",
               "Statistics":{"Mean":412345.5,"Median":410000.0},
               "Memory":{"Gen0Collections":3,"Gen1Collections":0,"Gen2Collections":2,"TotalOperations":1000,"BytesAllocatedPerOperation":48}},
              {"Type":"FrameBenchmarks","Method":"Step","Parameters":"Sprites=50000","Statistics":null},
              {"Type":"FrameBenchmarks","Method":"Idle","Statistics":{"Mean":12.5}}
            ]}
            """);
        // not a report of BenchmarkDotNet's full form: skipped
        File.WriteAllText(Path.Combine(_dir, "FrameBenchmarks-report.json"), "{\"Benchmarks\":[{\"Type\":\"X\"}]}");
        // The name has the full-report ending, so here it is the missing Benchmarks list that
        // makes the file add nothing.
        File.WriteAllText(Path.Combine(_dir, "Other-report-full.json"), "{\"Title\":\"no cases\"}");
        BenchResults.SaveProcessResults(_dir, [new BenchResult("BootSuite", "FirstScreen", "", 8e8, null)
        {
            Extra = new Dictionary<string, double> { ["GrowthPercent"] = 3.24 },
        }]);

        var run = BenchResults.Load(_dir);

        var step = run.Find("FrameBenchmarks", "Step", "Sprites=5000")!;
        Assert.Equal(412345.5, step.MeanNs);
        Assert.Equal(48, step.AllocatedBytes);
        // Two gen 2 collections over 1000 operations make 0.002 per operation.
        Assert.Equal(0.002, step.Gen2PerOp!.Value, 9);
        Assert.Null(run.Find("FrameBenchmarks", "Step", "Sprites=50000"));
        var idle = run.Find("FrameBenchmarks", "Idle")!;
        Assert.Equal(("", 12.5, (double?)null), (idle.Parameters, idle.MeanNs, idle.AllocatedBytes));
        Assert.Equal(3.24, run.Find("BootSuite", "FirstScreen")!.Extra["GrowthPercent"]);
        // Step at 5000 sprites, Idle and FirstScreen; the case with null Statistics is left out,
        // not stored as zero.
        Assert.Equal(3, run.All.Count);
    }

    [Fact]
    public void A_run_that_exported_nothing_has_no_cases()
    {
        Assert.Empty(BenchResults.Load(Path.Combine(_dir, "never-made")).All);
        Assert.Empty(BenchResults.Load(_dir).All);
    }
}
