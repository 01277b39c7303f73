using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tidewater.Benchmarks.Goals;
using Tidewater.Bundler;

namespace Tidewater.Benchmarks;

/// <summary>
/// The bundler's whole build of the demo content (import, the generated city art, one luajit process
/// compiling every script, bundles, update tree) into a fresh output folder. Each build is one operation,
/// measured without a warm-up loop (a build lasts most of a second).
/// </summary>
[Report("the bundler's build of the demo content", nameof(BuildContent))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BundlerBuildBenchmarks
{
    private string content = null!;
    private string output = null!;

    [GlobalSetup]
    public void Setup()
    {
        content = Path.Combine(BenchOptions.RepositoryRoot(), "content");
        output = Directory.CreateTempSubdirectory("tidewater-bench-bundler-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(output, recursive: true);

    [Benchmark]
    public int BuildContent()
    {
        var report = ContentBuilder.Build(new BundlerOptions(content, output));
        if (report.AssetCount == 0)
            throw new InvalidOperationException("the build produced no assets");
        return report.AssetCount;
    }
}
