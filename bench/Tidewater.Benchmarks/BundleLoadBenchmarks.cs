using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Engine.Bundles;

namespace Tidewater.Benchmarks;

/// <summary>
/// Opening bundles and reading their payloads, the path every size cap and CRC check sits on: a bundle of 64
/// small text assets (index-heavy) and one of a 4 MiB payload (inflate- and CRC-heavy). One op = open, read
/// every payload, unload. The peer is System.IO.Compression alone reading the same archive (no caps, no
/// index checks), which is the floor our checks sit on.
/// </summary>
[Report("bundle open and decode, 64 small assets", nameof(ManySmallAssets))]
[Report("bundle open and decode, one 4 MiB asset", nameof(OneLargeAsset))]
[RatioGoal("bundle, 64 small assets: ours over System.IO.Compression alone (peer)", nameof(ManySmallAssets), nameof(ManySmallZipAlone))]
[RatioGoal("bundle, one 4 MiB asset: ours over System.IO.Compression alone (peer)", nameof(OneLargeAsset), nameof(OneLargeZipAlone))]
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class BundleLoadBenchmarks
{
    private byte[] manySmall = null!;
    private byte[] oneLarge = null!;

    [GlobalSetup]
    public void Setup()
    {
        var w = new BundleWriter("bench/small");
        for (int i = 0; i < 64; i++)
            w.Add($"data/t{i}.txt", AssetKind.TextAsset, Encoding.UTF8.GetBytes(new string((char)('a' + i % 26), 200 + i)));
        manySmall = w.ToBytes();
        var big = new byte[4 * 1024 * 1024];
        var rng = new Random(3);
        // Half noise, half text: inflates like real art and data would.
        rng.NextBytes(big.AsSpan(0, big.Length / 2));
        for (int i = big.Length / 2; i < big.Length; i++)
            big[i] = (byte)('a' + i % 23);
        var l = new BundleWriter("bench/large");
        l.Add("data/blob.bytes", AssetKind.TextAsset, big);
        oneLarge = l.ToBytes();
    }

    /// <summary>The bytes of the small-assets bundle (for the profile).</summary>
    public byte[] ManySmallBytes => manySmall;

    [Benchmark]
    public int ManySmallAssets() => OpenAndRead(manySmall);

    [Benchmark]
    public int OneLargeAsset() => OpenAndRead(oneLarge);

    [Benchmark]
    public int ManySmallZipAlone() => ZipAlone(manySmall);

    [Benchmark]
    public int OneLargeZipAlone() => ZipAlone(oneLarge);

    private static int ZipAlone(byte[] data)
    {
        using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        int bytes = 0;
        foreach (var e in zip.Entries)
        {
            var payload = new byte[e.Length];
            using var s = e.Open();
            int n, at = 0;
            while ((n = s.Read(payload, at, payload.Length - at)) > 0) at += n;
            bytes += at;
        }
        return bytes;
    }

    private static int OpenAndRead(byte[] data)
    {
        var bundle = AssetBundle.LoadFromMemory(data) ?? throw new InvalidOperationException("bundle did not open");
        int bytes = 0;
        foreach (var a in bundle.Assets)
            bytes += bundle.ReadPayload(a.Name, AssetKind.TextAsset)?.Length ?? 0;
        bundle.Unload(true);
        return bytes;
    }
}
