/*
 * Checks BundleCache end to end against a loopback HTTP server, with AppServices pointed at a
 * temporary data directory. A test sets the server's answer, starts a load and passes it to Run,
 * which steps the engine loop until the download is done. The server's hit count and the FromCache
 * flag then tell a network load from one served from disk.
 */
using System.Security.Cryptography;
using Tidewater.Engine.Application;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Tests.Application;
using Tidewater.Engine.Tests.Web;

namespace Tidewater.Engine.Tests.Bundles;

public sealed class BundleCacheTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly TestDataDirectory _data = new();
    private readonly byte[] _bundle = TestBundles.ArtBundle();
    /// <summary>
    /// The server's lambda reads this field on each request, so a test changes the next response by
    /// assigning it, without restarting the server.
    /// </summary>
    private LoopbackHttpServer.Answer _answer;
    private readonly LoopbackHttpServer _server;

    public BundleCacheTests()
    {
        AppServices.Current = new AppServices(_data.Path, _data.Path);
        _answer = new(200, _bundle);
        _server = new LoopbackHttpServer(_ => _answer);
    }

    public void Dispose()
    {
        // Loaded bundles are reached through static state that outlives the test instance, so they
        // are unloaded here.
        AssetBundle.UnloadAllAssetBundles(true);
        _server.Dispose();
        _data.Dispose();
    }

    private BundleDownload Run(BundleDownload d)
    {
        new FrameStepper(_loop).RunUntil("the web bundle download completes", () => d.IsDone, TimeSpan.FromSeconds(20));
        return d;
    }

    [Fact]
    public void Downloads_once_then_serves_the_version_from_the_cache()
    {
        var url = _server.Url("/StreamingAssets/art/ui");
        var first = Run(BundleCache.Load(url, 7));
        Assert.False(first.FromCache);
        Assert.Equal("art/ui", first.AssetBundle!.Name);
        // Unloaded so that the second load has to open the bundle anew.
        first.AssetBundle.Unload(true);
        Assert.True(BundleCache.IsCached(url, 7));

        // With the server stopped, the second load can succeed only from disk. Dispose calls this
        // again at the end of the test, so the server must accept being disposed twice.
        _server.Dispose();
        var again = Run(BundleCache.Load(url, 7));
        Assert.True(again.FromCache);
        Assert.NotNull(again.AssetBundle!.LoadAsset("Star", AssetKind.Sprite));
        Assert.Equal(1, _server.Hits);
        Assert.False(BundleCache.IsCached(url, 8));
    }

    [Fact]
    public void A_download_keyed_by_name_and_hash_must_match_the_hash()
    {
        var url = _server.Url("/art/ui");
        string hash = Convert.ToHexStringLower(MD5.HashData(_bundle));

        var wrong = Run(BundleCache.Load(url, "art/ui", new string('0', 32)));
        // A mismatch gives no bundle even though the transfer itself succeeded, and nothing is
        // stored under the wrong hash.
        Assert.Null(wrong.AssetBundle);
        Assert.Contains("hash", wrong.Error);
        Assert.False(BundleCache.IsCached("art/ui", new string('0', 32)));

        var right = Run(BundleCache.Load(url, "art/ui", hash));
        Assert.NotNull(right.AssetBundle);
        // The upper-case name finds the entry stored as "art/ui", so the lookup ignores case.
        Assert.True(BundleCache.IsCached("ART/UI", hash));
    }

    public static TheoryData<string> Failures => new() { "cut", "404", "damaged" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_leaves_no_entry_and_a_later_good_one_is_stored(string failure)
    {
        var url = _server.Url("/b");
        // "cut" stops half-way through the body and counts as a network error, and "404" as an
        // HTTP error. "damaged" is a complete transfer whose last 30 bytes are missing, which
        // takes away the zip's 22-byte end record, so it fails with neither flag set.
        _answer = failure switch
        {
            "cut" => new(200, _bundle, SendBytes: _bundle.Length / 2),
            "404" => new(404, "gone"u8.ToArray()),
            _ => new(200, _bundle[..^30]),
        };

        var failed = Run(BundleCache.Load(url, 3));

        Assert.Null(failed.AssetBundle);
        Assert.NotEqual("", failed.Error);
        Assert.Equal(failure == "404", failed.IsHttpError);
        Assert.Equal(failure == "cut", failed.IsNetworkError);
        Assert.False(BundleCache.IsCached(url, 3));
        var folder = Path.GetDirectoryName(BundleCache.EntryPath(url, 3))!;
        // A missing folder and an empty one both pass; a leftover partial file would not.
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0);

        _answer = new(200, _bundle);
        var good = Run(BundleCache.Load(url, 3));
        Assert.NotNull(good.AssetBundle);
        Assert.Equal(2, _server.Hits);
    }

    [Fact]
    public void A_cached_copy_damaged_on_disk_is_fetched_again()
    {
        var url = _server.Url("/c");
        Run(BundleCache.Load(url, 1)).AssetBundle!.Unload(true);
        // Three bytes cannot be a zip, so the entry exists but does not open, and the load has to
        // go back to the server for a second hit.
        File.WriteAllBytes(BundleCache.EntryPath(url, 1), [1, 2, 3]);

        var again = Run(BundleCache.Load(url, 1));

        Assert.False(again.FromCache);
        Assert.NotNull(again.AssetBundle);
        Assert.Equal(2, _server.Hits);
    }
}
