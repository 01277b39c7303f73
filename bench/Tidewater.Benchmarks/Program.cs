using System.Reflection;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Exporters.Json;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Perfolizer.Horology;
using Tidewater.Benchmarks;
using Tidewater.Benchmarks.Goals;
using Tidewater.Benchmarks.Processes;

// `make bench` runs every suite and ends with the goal table; `make bench ARGS=--quick` runs each case
// briefly (a few minutes in all); `ARGS=--memory` makes the memory suite's 10 minutes of play wall-clock minutes; `ARGS="--filter *Engine*"` picks suites; `ARGS=--table` prints the
// table of the last run again.
if (args is ["--frame-profile", ..])
{
    FrameProfile.Run(args.Length > 1 ? int.Parse(args[1]) : 20_000);
    return 0;
}
if (args is ["--play-memory", var minutes, var pacing])
{
    Tidewater.Benchmarks.Play.PlayMemoryRun.Run(int.Parse(minutes, System.Globalization.CultureInfo.InvariantCulture), pacing == "paced");
    return 0;
}
if (args is ["--record-screen", var screen, var file])
{
    Tidewater.Benchmarks.Play.ScreenRecording.Record(screen, file);
    return 0;
}
if (args is ["--bundle-profile", ..])
{
    BundleProfile.Run(args.Length > 1 ? int.Parse(args[1]) : 0);
    return 0;
}
if (args is ["--cold-registration"])
{
    ColdRegistrationSuite.Measure();
    return 0;
}
var options = BenchOptions.Parse(args);
PlayMemorySuite.Minutes = options.Quick && !options.Memory ? 3 : 10;
PlayMemorySuite.Paced = options.Memory;
var repo = BenchOptions.RepositoryRoot();
var artifacts = Path.Combine(repo, "build", "bench");
var resultsDir = Path.Combine(artifacts, "results");

if (!options.TableOnly)
{
    if (Directory.Exists(resultsDir)) Directory.Delete(resultsDir, recursive: true);
    var config = ManualConfig.CreateMinimumViable()
        .AddDiagnoser(MemoryDiagnoser.Default)
        .AddExporter(JsonExporter.Full)
        .WithArtifactsPath(artifacts)
        .WithOptions(ConfigOptions.JoinSummary | ConfigOptions.DisableLogFile);
    if (options.Quick)
    {
        // A mutator changes each class's own job instead of adding one: a launch, a short warm-up, three
        // short iterations.
        config = config.AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(3)
            .WithIterationTime(TimeInterval.FromMilliseconds(120)).AsMutator());
    }
    if (options.RunBenchmarkDotNet)
        BenchmarkSwitcher.FromAssembly(typeof(BenchOptions).Assembly).Run(options.BenchmarkDotNetArgs, config);

    var processResults = new List<BenchResult>();
    foreach (var suite in ProcessSuites.All.Where(s => options.Selects(s.Name)))
    {
        Console.WriteLine($"// process suite {suite.Name}");
        try { processResults.AddRange(suite.Run(repo, options.Quick)); }
        catch (Exception e) { Console.WriteLine($"// process suite {suite.Name} failed: {e.Message}"); }
    }
    BenchResults.SaveProcessResults(resultsDir, processResults);
}

var rows = GoalTable.Evaluate(BenchResults.Load(resultsDir), Assembly.GetExecutingAssembly());
var table = GoalTable.Render(rows);
Directory.CreateDirectory(artifacts);
File.WriteAllText(Path.Combine(artifacts, "goals.md"), table);
Console.WriteLine();
Console.WriteLine("Goals of this run (also in build/bench/goals.md):");
Console.WriteLine();
Console.Write(table);
return 0;

public partial class Program;
