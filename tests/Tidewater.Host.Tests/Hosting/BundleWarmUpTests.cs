/*
 * Covers the outcomes of BundleWarmUp.Start, which returns no task when there is nothing to read
 * and otherwise a task telling whether the read succeeded. Each test gets a temporary directory
 * standing for the content build, and those that need a bundle write it at ProbePath before
 * calling Start.
 */
using Tidewater.Engine.Bundles;
using Tidewater.Host.Hosting;

namespace Tidewater.Host.Tests.Hosting;

/// <summary>The start-up read of one script bundle: it reads what is there, and never faults on what is not.</summary>
public sealed class BundleWarmUpTests : IDisposable
{
    private readonly string build = Directory.CreateTempSubdirectory("tidewater-warmup-").FullName;

    public void Dispose() => Directory.Delete(build, recursive: true);

    private string ProbePath => Path.Combine(build, ContentLocator.StreamingAssets, BundleWarmUp.Probe);

    [Fact]
    public void Nothing_is_read_without_a_content_build_or_without_the_probe_bundle()
    {
        Assert.Null(BundleWarmUp.Start(null));
        // The build directory exists here but is empty, which gives null just as a missing build
        // does.
        Assert.Null(BundleWarmUp.Start(build));
    }

    [Fact]
    public async Task A_whole_bundle_reads()
    {
        var w = new BundleWriter("lua/lua_update");
        w.Add("Patcher.lua_64.bytes", AssetKind.TextAsset, "return 1"u8.ToArray());
        Directory.CreateDirectory(Path.GetDirectoryName(ProbePath)!);
        w.WriteTo(ProbePath);

        Assert.True(await BundleWarmUp.Start(build)!);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x50, 0x4b, 0x03, 0x04, 1, 2, 3 })]
    [InlineData(new byte[] { 0x7b, 0x7d })]
    public async Task A_damaged_bundle_gives_false_without_a_fault(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ProbePath)!);
        File.WriteAllBytes(ProbePath, bytes);

        // Awaiting would rethrow an exception from the task, so reaching false also proves that
        // the damage was handled inside.
        Assert.False(await BundleWarmUp.Start(build)!);
    }
}
