/*
 * Patches the declared sizes in a tiny valid bundle and checks how each way of opening it
 * responds. A false index size stops the bundle from opening, while a false payload size lets it
 * open and then makes LoadAsset return null. The archive comes from TestBundles and ZipHeaders
 * rewrites both its local and central header, so the two agree on the false size.
 */
using Tidewater.Engine.Application;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Tests.Application;

namespace Tidewater.Engine.Tests.Bundles;

/// <summary>Bundles whose zip headers announce sizes they cannot have: refused before anything is allocated for them.</summary>
public sealed class BundleLimitTests : IDisposable
{
    /// <summary>
    /// Entry under which the writer stores note.txt. ZipHeaders throws unless it finds exactly two
    /// headers with this name, so a change of layout shows up at once.
    /// </summary>
    private const string Payload = "payload/text/note.txt";
    private readonly EngineLoop _loop = new();
    private readonly TestDataDirectory _dir = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _dir.Dispose();
    }

    /// <summary>
    /// No asset name is passed, so the asset is loaded as "note", the file name without its
    /// extension.
    /// </summary>
    private static byte[] Tiny() => TestBundles.Single("tiny", "note.txt", AssetKind.TextAsset, "hello, harbour");

    /// <summary>
    /// 0xFFFFFFFE is the largest plain size, since 0xFFFFFFFF marks a Zip64 entry. 64 KiB is small
    /// but still impossible: Deflate expands at most about 1032 to 1, so some 16 stored bytes give
    /// less than 17 KB.
    /// </summary>
    public static TheoryData<string, uint> Lies => new()
    {
        // Around the largest array .NET can make: these threw OutOfMemoryException out of the reader.
        { BundleFormat.IndexEntry, 0x7FFFFFC8 },
        { BundleFormat.IndexEntry, 0x7FFFFFFF },
        { BundleFormat.IndexEntry, 0x7FFFFFC7 },
        { BundleFormat.IndexEntry, (uint)BundleLimits.MaxIndexBytes + 1 },
        // Just under a cap, but far more than a few stored bytes can inflate to.
        { BundleFormat.IndexEntry, (uint)BundleLimits.MaxIndexBytes },
        { Payload, 0x7FFFFFC8 },
        { Payload, 0xFFFFFFFE },
        { Payload, (uint)BundleLimits.MaxEntryBytes + 1 },
        { Payload, (uint)BundleLimits.MaxEntryBytes - 1 },
        { Payload, 64 * 1024 },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_declared_size_that_cannot_be_true_is_refused_without_allocating_it(string entry, uint declared)
    {
        var bytes = ZipHeaders.WithDeclaredSize(Tiny(), entry, declared);
        Assert.True(bytes.Length < 1024);
        var path = _dir.File("lying");
        File.WriteAllBytes(path, bytes);
        using var log = CapturingLogSink.Attach();

        // The counter covers the current thread alone, so the synchronous loads are measured and
        // the asynchronous open comes after the check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var fromMemory = AssetBundle.LoadFromMemory(bytes);
        var fromFile = AssetBundle.LoadFromFile(path);
        // A refused bundle is null and yields a null text here, so one assertion covers both kinds
        // of entry.
        var texts = new[] { fromMemory, fromFile }.Select(b => b?.LoadAsset("note", AssetKind.TextAsset)).ToArray();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 4 * 1024 * 1024, $"allocated {allocated} bytes for a {bytes.Length}-byte file");
        if (entry == BundleFormat.IndexEntry)
        {
            Assert.Null(fromMemory);
            Assert.Null(fromFile);
        }
        Assert.All(texts, Assert.Null);
        Assert.True(log.Contains(LogLevel.Error, "declares"));

        var open = AssetBundle.LoadFromFileAsync(path);
        new FrameStepper(_loop).RunUntil("the async open completes", () => open.IsDone, TimeSpan.FromSeconds(20));
        if (entry == BundleFormat.IndexEntry) Assert.Null(open.AssetBundle);
        else Assert.Null(open.AssetBundle!.LoadAsset("note", AssetKind.TextAsset));
        // Verify fails for a payload entry too, although such a bundle opens.
        Assert.False(AssetBundle.Verify(path, out var why));
        Assert.Contains("declares", why);
    }

    /// <summary>
    /// These sizes are believable, so the bundle opens and the fault appears while reading. The
    /// recorded CRC is still that of all 14 bytes: reading 13 or 0 gives another CRC, and 15 runs
    /// out of data.
    /// </summary>
    public static TheoryData<uint, string> WrongLengths => new()
    {
        { 13, "CRC" },
        { 15, "ends after" },
        { 0, "CRC" },
    };

    [Theory]
    [MemberData(nameof(WrongLengths))]
    public void An_entry_holding_more_or_fewer_bytes_than_it_declares_does_not_load(uint declared, string reason)
    {
        // "hello, harbour" is 14 bytes.
        var bytes = ZipHeaders.WithDeclaredSize(Tiny(), Payload, declared);
        using var log = CapturingLogSink.Attach();

        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset("note", AssetKind.TextAsset));
        Assert.True(log.Contains(LogLevel.Error, reason));
    }

    /// <summary>
    /// Control case: the same bundle unpatched must load, so the refusals above come from the
    /// altered sizes.
    /// </summary>
    [Fact]
    public void The_honest_bundle_still_loads()
    {
        var bundle = AssetBundle.LoadFromMemory(Tiny())!;
        Assert.Equal("hello, harbour", bundle.LoadAsset<TextAsset>("note", AssetKind.TextAsset)!.Text);
    }
}
