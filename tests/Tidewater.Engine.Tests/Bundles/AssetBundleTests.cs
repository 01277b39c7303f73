/*
 * Checks how bundles are opened from memory, from a file and on a worker, how assets are found by
 * name and kind, what unloading destroys and how damage is reported. Many tests share
 * TestBundles.ArtBundle, whose texture, sprites, material and text refer to each other. Open
 * bundles are kept in a process-wide registry, so Dispose unloads them all before the next test.
 * Asynchronous operations are driven by a FrameStepper, which runs loop frames until they are done
 * or 20 seconds have passed.
 */
using Tidewater.Engine.Application;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Tests.Application;

namespace Tidewater.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly TestDataDirectory _dir = new();

    public void Dispose()
    {
        // Passing true also destroys the objects loaded from the bundles, so none of them lives on
        // into another test.
        AssetBundle.UnloadAllAssetBundles(true);
        _dir.Dispose();
    }

    /// <summary>
    /// Bare name, file name and path, with or without the extension, all reach one asset, whose
    /// Name keeps the case it was stored with.
    /// </summary>
    [Theory]
    [InlineData("Config")]
    [InlineData("config")]
    [InlineData("CONFIG.JSON")]
    [InlineData("data/config.json")]
    [InlineData("Data/Config")]
    public void Finds_an_asset_by_name_file_name_or_path_without_regard_to_case(string query)
    {
        var bundle = AssetBundle.LoadFromMemory(TestBundles.ArtBundle())!;
        var text = bundle.LoadAsset<TextAsset>(query, AssetKind.TextAsset);
        Assert.NotNull(text);
        Assert.Equal("{\"speed\": 3}", text.Text);
        Assert.Equal("Config", text.Name);
    }

    /// <summary>
    /// Index order is the order of the Add calls, so the bare name same gives the first entry.
    /// Backslashes count as slashes. A query with a folder must match that folder: c/same finds
    /// nothing, although other folders hold a same.
    /// </summary>
    [Theory]
    [InlineData("a/same", "first")]
    [InlineData("b\\same.txt", "second")]
    [InlineData("B/SAME.TXT", "second")]
    [InlineData("same", "first")]
    [InlineData("same.txt", "first")]
    [InlineData("c/other", "third")]
    [InlineData("c/same", null)]
    [InlineData("", null)]
    public void Among_assets_of_one_name_a_query_finds_the_first_it_names_in_index_order(string query, string? expected)
    {
        var w = new BundleWriter("test/same");
        w.Add("a/same.txt", AssetKind.TextAsset, "first"u8.ToArray());
        w.Add("b/same.txt", AssetKind.TextAsset, "second"u8.ToArray());
        w.Add("c/other.txt", AssetKind.TextAsset, "third"u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;

        // Asked twice: the second answer comes from the table the first lookup made.
        for (int round = 0; round < 2; round++)
            Assert.Equal(expected, bundle.LoadAsset<TextAsset>(query, AssetKind.TextAsset)?.Text);
    }

    [Fact]
    public void A_name_of_another_kind_does_not_match_and_loading_twice_gives_the_same_object()
    {
        var bundle = AssetBundle.LoadFromMemory(TestBundles.ArtBundle())!;
        // Config exists but as text, so asking for it as a texture gives null: the kind is part of
        // the match.
        Assert.Null(bundle.LoadAsset("Config", AssetKind.Texture));
        Assert.Null(bundle.LoadAsset("Missing", AssetKind.TextAsset));
        Assert.Same(bundle.LoadAsset("Icons", AssetKind.Texture), bundle.LoadAsset("icons", AssetKind.Texture));
    }

    [Fact]
    public void Sprites_are_sub_assets_of_their_texture()
    {
        var bundle = AssetBundle.LoadFromMemory(TestBundles.ArtBundle())!;
        var texture = bundle.LoadAsset<Texture2D>("Icons", AssetKind.Texture)!;
        // The query names the texture but asks for sprites, and gets those cut from it, in order.
        var sprites = bundle.LoadAssetWithSubAssets("Icons", AssetKind.Sprite).Cast<Sprite>().ToArray();

        Assert.Equal(["Star", "Moon"], sprites.Select(s => s.Name));
        Assert.All(sprites, s => Assert.Same(texture, s.Texture));
        var moon = sprites[1];
        Assert.Equal(new Geometry.Rect(4, 0, 4, 4), moon.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), moon.Pivot);
        Assert.Equal(4f, moon.PixelsPerUnit);
        // Reading a pixel proves that the image data was decoded and not just its size and name.
        Assert.Equal(new Geometry.Color(1, 0, 0, 1), texture.GetPixel(1, 1));
        // A sprite by its own name, and all sprites of the bundle, are the same objects.
        Assert.Same(moon, bundle.LoadAsset("moon", AssetKind.Sprite));
        Assert.Equal(sprites, bundle.LoadAllAssets(AssetKind.Sprite));
    }

    [Fact]
    public void A_material_references_the_texture_of_its_own_bundle()
    {
        var bundle = AssetBundle.LoadFromMemory(TestBundles.ArtBundle())!;
        var material = bundle.LoadAsset<Material>("glow", AssetKind.Material)!;
        // The reference resolves to the very object a direct load returns, so the texture is not
        // decoded a second time for the material.
        Assert.Same(bundle.LoadAsset("Icons", AssetKind.Texture), material.MainTexture);
        Assert.Equal(3100, material.RenderQueue);
        Assert.Equal(new Geometry.Color(1, 0, 0, 0.5f), material.Color);
    }

    /// <summary>
    /// Either way the bundle dies and leaves the registry. The flag decides only about the objects
    /// already loaded from it: true destroys them, false leaves them alive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_destroys_loaded_objects_only_when_asked(bool thorough)
    {
        var bundle = AssetBundle.LoadFromMemory(TestBundles.ArtBundle())!;
        var texture = bundle.LoadAsset("Icons", AssetKind.Texture)!;
        var sprite = bundle.LoadAsset("Star", AssetKind.Sprite)!;

        bundle.Unload(thorough);

        Assert.False(bundle.IsAlive);
        Assert.Null(AssetBundle.FindLoaded("art/ui"));
        Assert.Equal(!thorough, texture.IsAlive);
        Assert.Equal(!thorough, sprite.IsAlive);
        using var log = CapturingLogSink.Attach();
        // Using an unloaded bundle is reported in the log and gives null; it does not throw.
        Assert.Null(bundle.LoadAsset("Icons", AssetKind.Texture));
        Assert.True(log.Contains(LogLevel.Error, "unloaded"));
    }

    [Fact]
    public void Opens_a_file_on_a_worker_and_loads_assets_asynchronously()
    {
        var path = _dir.File("art_ui");
        File.WriteAllBytes(path, TestBundles.ArtBundle());

        var open = AssetBundle.LoadFromFileAsync(path);
        new FrameStepper(_loop).RunUntil("the bundle opens", () => open.IsDone, TimeSpan.FromSeconds(20));
        var bundle = open.AssetBundle!;
        Assert.Equal("art/ui", bundle.Name);
        // Lookup by name ignores case, and returns the instance the asynchronous open produced.
        Assert.Same(bundle, AssetBundle.FindLoaded("ART/UI"));

        // Both requests are under way at once. Moon is the second of the two sprites, so finding
        // it at index 1 as the same object shows that the loads share one result.
        var one = bundle.LoadAssetAsync("Moon", AssetKind.Sprite);
        var all = bundle.LoadAllAssetsAsync(AssetKind.Sprite);
        new FrameStepper(_loop).RunUntil("both asset loads complete", () => one.IsDone && all.IsDone, TimeSpan.FromSeconds(20));
        Assert.Equal("Moon", one.Asset!.Name);
        Assert.Equal(2, all.AllAssets.Length);
        Assert.Same(one.Asset, all.AllAssets[1]);
    }

    [Fact]
    public void A_kind_without_a_decoder_logs_and_gives_null()
    {
        var bundle = AssetBundle.LoadFromMemory(TestBundles.Single("sfx", "click.wav", AssetKind.AudioClip, "RIFF....WAVE"))!;
        // With no decoder for the kind, loading gives null and an error line, yet ReadPayload
        // still hands out the raw bytes because it decodes nothing.
        AssetDecoders.Unregister(AssetKind.AudioClip);
        using var log = CapturingLogSink.Attach();
        Assert.Null(bundle.LoadAsset("click", AssetKind.AudioClip));
        Assert.True(log.Contains(LogLevel.Error, "no decoder"));
        Assert.Equal("RIFF....WAVE"u8.ToArray(), bundle.ReadPayload("click", AssetKind.AudioClip));
    }

    /// <summary>
    /// Each name serves as the test case, the key of the switch below and the file name; no-index
    /// takes the default arm.
    /// </summary>
    public static TheoryData<string> Damage => new() { "truncated", "garbage", "flipped", "empty", "no-index" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_gives_null_and_an_error_line(string damage)
    {
        var good = TestBundles.ArtBundle();
        // Each case is built the same way on every run. The garbage bytes are i * 37 cut to a
        // byte: 0, 37, 74 and so on.
        byte[] bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(),
            "flipped" => FlipInsidePayload(good),
            "empty" => [],
            _ => NoIndex(),
        };
        var path = _dir.File(damage);
        File.WriteAllBytes(path, bad);
        using var log = CapturingLogSink.Attach();

        EngineObject? loaded = null;
        var sync = AssetBundle.LoadFromFile(path);
        // Only the flipped case is expected to get this far. In the others loaded stays null
        // without a load, which is why they check the bundle itself below.
        if (sync is not null) loaded = sync.LoadAsset("Icons", AssetKind.Texture);
        var open = AssetBundle.LoadFromFileAsync(path);
        new FrameStepper(_loop).RunUntil("the bundle opens", () => open.IsDone, TimeSpan.FromSeconds(20));

        // Damage inside one payload still lets the bundle open; that asset then fails alone.
        if (damage == "flipped") Assert.Null(loaded);
        else { Assert.Null(sync); Assert.Null(open.AssetBundle); Assert.NotEqual("", open.Error); }
        // The error line has to name the file, so that a reader of the log can tell which bundle
        // is damaged.
        Assert.True(log.Contains(LogLevel.Error, path));
        // Verify must fail for the flipped case too, so it looks into the payloads and not only at
        // whether the bundle opens.
        Assert.False(AssetBundle.Verify(path, out var why));
        Assert.NotEqual("", why);
    }

    [Fact]
    public void A_missing_file_gives_null()
    {
        using var log = CapturingLogSink.Attach();
        Assert.Null(AssetBundle.LoadFromFile(_dir.File("nothing")));
        Assert.True(log.Contains(LogLevel.Error, "not found"));
    }

    private static byte[] FlipInsidePayload(byte[] good)
    {
        // Find the PNG payload's local entry and spoil a byte of its compressed data.
        var bad = (byte[])good.Clone();
        var marker = System.Text.Encoding.ASCII.GetBytes("payload/texture/atlas/Icons.png");
        // Entry names are stored uncompressed. The first match is the local entry, because the
        // central directory that repeats the names comes at the end of a zip.
        int at = bad.AsSpan().IndexOf(marker);
        // Going past the name lands beyond the entry header, and XOR with 0xFF inverts every bit,
        // so the byte is certain to change.
        bad[at + marker.Length + 10] ^= 0xFF;
        return bad;
    }

    /// <summary>
    /// Makes a well-formed zip holding one unrelated entry, so opening fails for want of an index
    /// and not because the archive is broken.
    /// </summary>
    private static byte[] NoIndex()
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the bytes are taken; the last argument keeps the stream open for that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        using (var s = zip.CreateEntry("other.txt").Open()) s.Write("x"u8);
        return ms.ToArray();
    }
}
