using System.Reflection;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Exporters.Json;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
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
DesktopRun.EndAtFirstScreen = options.Quick;
var repo = BenchOptions.RepositoryRoot();
var artifacts = Path.Combine(repo, "build", "bench");
var resultsDir = Path.Combine(artifacts, "results");

if (!options.TableOnly)
{
    if (Directory.Exists(resultsDir)) Directory.Delete(resultsDir, recursive: true);
    if (options.RunBenchmarkDotNet)
        PhaseTimes.Measure("BenchmarkDotNet suites", () => RunBenchmarkDotNet(options, artifacts), top: true);

    var processResults = new List<BenchResult>();
    foreach (var suite in ProcessSuites.All.Where(s => options.Selects(s.Name)))
    {
        Console.WriteLine($"// process suite {suite.Name}");
        try { PhaseTimes.Measure("process suite " + suite.Name, () => processResults.AddRange(suite.Run(repo, options.Quick)), top: true); }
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
if (!options.TableOnly)
{
    Console.WriteLine();
    Console.WriteLine("Where the time of this run went:");
    Console.Write(PhaseTimes.Summary());
}
return 0;

// The quick run keeps BenchmarkDotNet's build of its benchmark executable (under bin/) for the next quick run, which
// then only builds what changed.
static void RunBenchmarkDotNet(BenchOptions options, string artifacts)
{
    var config = ManualConfig.CreateMinimumViable()
        .AddDiagnoser(MemoryDiagnoser.Default)
        .AddExporter(JsonExporter.Full)
        .WithArtifactsPath(artifacts)
        .WithOptions(ConfigOptions.JoinSummary | ConfigOptions.DisableLogFile);
    if (options.Quick)
        config = config.AddJob(BenchOptions.QuickJob()).WithOptions(ConfigOptions.KeepBenchmarkFiles);
    BenchmarkSwitcher.FromAssembly(typeof(BenchOptions).Assembly).Run(options.BenchmarkDotNetArgs, config);
}

public partial class Program;
