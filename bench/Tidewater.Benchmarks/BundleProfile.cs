using System.Diagnostics;
using Tidewater.Engine.Bundles;

namespace Tidewater.Benchmarks;

/// <summary>
/// Where a bundle read's time goes (<c>--bundle-profile</c>): the bundles of <see cref="BundleLoadBenchmarks"/>
/// read by System.IO.Compression alone, opened only (index read and checked), and opened and read whole.
/// For the closing notes of a missed bundle goal; the goal table itself reads the BenchmarkDotNet cases.
/// </summary>
public static class BundleProfile
{
    public static void Run(int seconds)
    {
        var bench = new BundleLoadBenchmarks();
        bench.Setup();
        var until = Stopwatch.StartNew();
        do
        {
            Console.WriteLine("64 small assets:");
            Console.WriteLine($"  zip alone          {Time(() => bench.ManySmallZipAlone()):0.0} µs");
            Console.WriteLine($"  open only          {Time(() => AssetBundle.LoadFromMemory(bench.ManySmallBytes)!.Unload(true)):0.0} µs");
            Console.WriteLine($"  open and read      {Time(() => bench.ManySmallAssets()):0.0} µs");
            Console.WriteLine("one 4 MiB asset:");
            Console.WriteLine($"  zip alone          {Time(() => bench.OneLargeZipAlone()):0.0} µs");
            Console.WriteLine($"  open and read      {Time(() => bench.OneLargeAsset()):0.0} µs");
        } while (until.Elapsed.TotalSeconds < seconds);
    }

    private static double Time(Action read)
    {
        for (int i = 0; i < 20; i++) read();
        var best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 20; i++) read();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000 / 20);
        }
        return best;
    }
}
