/*
 * Covers the resource manager's web images: cache names, shared downloads, the file cache,
 * failures, eviction and uploads. LoadAssetFromNet answers from memory if it can, then from a file
 * under the head folder, and only then from the network. Requests for an address already being
 * fetched wait on the same entry in m_LoadNetRequests. A LoopbackWeb plays the server, and its
 * Hits show whether the network was used. Loads finish only while the fixture runs, so tests wait
 * with Run before they assert.
 */
using System.Text;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Resources;
using Tidewater.Host.Resources.NetImages;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Resources;

public sealed class NetImageTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    /// <summary>
    /// The sides differ, so a swap of width and height would show.
    /// </summary>
    private readonly byte[] _png = ResourceFixture.Png(3, 2);

    private ResourceManager M => _f.Manager;

    public void Dispose()
    {
        // The timeout is static and one test lowers it, so it is put back for the tests that
        // follow.
        ResourceManager.ImageTimeout = 30;
        _f.Dispose();
    }

    /// <summary>
    /// The key joins the last two path segments with an underscore. With a query, face.png?v=5
    /// becomes a folder 123_face holding v=5.png, so versions of one image sit together. An address
    /// without a parent segment gets a key but no place in the file cache.
    /// </summary>
    [Theory]
    [InlineData("http://h/head/123/face.png?v=5", "123_face.png", "123_face", "v=5.png")]
    [InlineData("http://h/head/123/face.png", "123_face.png", "", "123_face.png")]
    [InlineData("http://h/head/123/a.b?v=1", "123_a.b", "", "123_a.b")]
    [InlineData("face.png", "face.png", "", "")]
    public void Addresses_give_memory_keys_and_file_cache_places(string url, string key, string dir, string file)
    {
        ResourceManager.UrlToFileName(url, out var imagePath, out var fileName);

        Assert.Equal((key, dir, file), (ResourceManager.UrlToABName(url), imagePath, fileName));
    }

    [Fact]
    public void Three_requests_for_one_image_make_one_fetch_and_three_callbacks_in_order()
    {
        // The delay keeps the first fetch open long enough for the other two requests to join it.
        using var server = new LoopbackWeb(_ => new LoopbackWeb.Answer(200, _png, DelayMs: 100));
        var url = server.Url("/head/123/face.png?v=5");
        var got = new List<(Texture2D?, string)>();

        M.LoadAssetFromNet(url, (t, u) => got.Add((t, u + "#1")));
        M.LoadAssetFromNet(url, (t, u) => got.Add((t, u + "#2")));
        M.LoadAssetFromNet(url, (t, u) => got.Add((t, u + "#3")));

        Assert.True(_f.Run(() => got.Count == 3));
        Assert.Equal(1, server.Hits);
        Assert.Equal([url + "#1", url + "#2", url + "#3"], got.Select(g => g.Item2));
        // The callers share one texture object, not copies of it.
        Assert.All(got, g => Assert.Same(got[0].Item1, g.Item1));
        Assert.Equal((3, 2), (got[0].Item1!.Width, got[0].Item1!.Height));
        Assert.Single(M.m_netImages);
        Assert.Empty(M.m_LoadNetRequests);
        Assert.True(File.Exists(Path.Combine(_f.Scope.DataDir, "head", "123_face", "v=5.png")));

        M.LoadAssetFromNet(url, (t, u) => got.Add((t, u)));
        Assert.Equal(4, got.Count); // a memory hit answers at once
        Assert.Equal(1, server.Hits);
    }

    [Fact]
    public void A_file_cached_image_is_read_back_with_the_web_address_and_a_new_version_replaces_the_old()
    {
        using var server = new LoopbackWeb(_ => new LoopbackWeb.Answer(200, _png));
        var v5 = server.Url("/head/123/face.png?v=5");
        string? answered = null;
        M.LoadAssetFromNet(v5, (_, u) => answered = u);
        Assert.True(_f.Run(() => answered is not null));
        // Empties the memory cache but leaves the file, so the next load has to come from disk.
        M.ClearNetHeadData();
        answered = null;

        M.LoadAssetFromNet(v5, (_, u) => answered = u);
        Assert.True(_f.Run(() => answered is not null));
        // The caller gets back the address it asked for, not the path of the cached file.
        Assert.Equal(v5, answered);
        Assert.Equal(1, server.Hits);

        M.ClearNetHeadData();
        answered = null;
        M.LoadAssetFromNet(server.Url("/head/123/face.png?v=6"), (_, u) => answered = u);
        Assert.True(_f.Run(() => answered is not null));
        Assert.Equal(2, server.Hits);
        // Storing v=6 removed v=5.png, so one version per image stays on disk.
        Assert.Equal(["v=6.png"], Directory.GetFiles(Path.Combine(_f.Scope.DataDir, "head", "123_face")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The columns are source, status, number of body bytes sent (null for the whole body), delay
    /// in milliseconds and the text expected in the log. Sources that begin with "http/" are sent
    /// to the test server; the others are used as they stand.
    /// </summary>
    public static TheoryData<string, int, int?, int, string> BadSources => new()
    {
        { "ftp://h/head/1/a.png", 200, null, 0, "not a file or web address" },
        { "/nowhere/head/1/a.png", 200, null, 0, "not found" },
        { "mailto:a@b", 200, null, 0, "not a file or web address" },
        { "http/head/1/not-image.png", 200, null, 0, "not an image" },
        { "http/head/1/cut.png", 200, 20, 0, "ended" },
        { "http/head/1/missing.png", 404, null, 0, "404" },
        { "http/head/1/hang.png", 200, null, 3000, "timeout" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_calls_nothing_logs_and_lets_a_later_request_try_again(string source, int status, int? send, int delay, string logged)
    {
        // Short enough that the 3000 ms delay of the "hang" row outlasts it.
        ResourceManager.ImageTimeout = 1;
        // The padding after the PNG keeps the body well above the 20 bytes that the "cut" row
        // sends.
        var body = source.Contains("not-image") ? Encoding.UTF8.GetBytes("<html>error</html>") : _png.Concat(new byte[100]).ToArray();
        using var server = new LoopbackWeb(_ => new LoopbackWeb.Answer(status, body, send, delay));
        // Slicing from index 4 keeps the slash: "http/head/1/cut.png" asks the server for
        // "/head/1/cut.png".
        var url = source.StartsWith("http/", StringComparison.Ordinal) ? server.Url(source[4..]) : source;
        using var log = CapturingLogSink.Attach();
        int calls = 0;

        M.LoadAssetFromNet(url, (_, _) => calls++);

        // A failure makes no callback to wait for, so the emptied request table marks the end. It
        // also means that a later request for the address starts afresh.
        Assert.True(_f.Run(() => M.m_LoadNetRequests.Count == 0));
        // Runs a little longer, so that a late callback would still be counted.
        _f.Settle(0.1);
        Assert.Equal(0, calls);
        Assert.Empty(M.m_netImages);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(logged, StringComparison.OrdinalIgnoreCase));
        // An empty head folder is accepted; a file in it is not, since a bad image would then be
        // served from the cache later.
        Assert.False(Directory.Exists(Path.Combine(_f.Scope.DataDir, "head")) && Directory.EnumerateFiles(Path.Combine(_f.Scope.DataDir, "head"), "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_failed_download_releases_the_waiting_lua_functions_without_calling_them()
    {
        // The delay lets the second request join before the 404 arrives, so both functions are
        // waiting when the download fails.
        using var server = new LoopbackWeb(_ => new LoopbackWeb.Answer(404, [], DelayMs: 100));
        var url = server.Url("/head/1/missing.png");
        using var lua = new LuaState();
        lua.DoString("calls = 0 function got() calls = calls + 1 end");
        var first = (LuaFunction)lua.DoString("return got")[0]!;
        var second = (LuaFunction)lua.DoString("return got")[0]!;

        M.LoadAssetFromNet(url, null, first);
        M.LoadAssetFromNet(url, null, second);

        Assert.True(_f.Run(() => M.m_LoadNetRequests.Count == 0));
        // The manager takes over the functions it is given and must dispose each one even when it
        // does not call it.
        Assert.True(first.IsDisposed);
        Assert.True(second.IsDisposed);
        Assert.Equal(0.0, lua.DoString("return calls")[0]);
    }

    /// <summary>
    /// The query would become the file name, and in each row it holds parent steps; the last two
    /// rows add one in the path as well.
    /// </summary>
    [Theory]
    [InlineData("/head/1/face.png?../../../../evil")]
    [InlineData("/head/..%2F/face.png?a/../../b")]
    [InlineData("/head/../face.png?x/../../y")]
    public void A_cache_name_that_would_leave_the_head_folder_writes_nothing_but_serves_the_image(string path)
    {
        using var server = new LoopbackWeb(_ => new LoopbackWeb.Answer(200, _png));
        using var log = CapturingLogSink.Attach();
        Texture2D? got = null;

        M.LoadAssetFromNet(server.Url(path), (t, _) => got = t);

        Assert.True(_f.Run(() => got is not null));
        Assert.True(log.Contains(LogLevel.Error, "leaves the head folder"));
        // Searches the whole test root and not just the head folder, because a file that escaped
        // would lie elsewhere.
        var written = Directory.EnumerateFiles(_f.Scope.Root, "*", SearchOption.AllDirectories).Where(p => p.EndsWith(".png", StringComparison.Ordinal) || p.Contains("evil")).ToList();
        Assert.Empty(written);
    }

    [Fact]
    public void SetMaxNetImage_ignores_values_below_ten()
    {
        Assert.Equal(60, M._maxNetImage);
        // Nine is ignored and ten accepted, so the lower bound is inclusive.
        M.SetMaxNetImage(9);
        Assert.Equal(60, M._maxNetImage);
        M.SetMaxNetImage(10);
        Assert.Equal(10, M._maxNetImage);
    }

    /// <summary>
    /// At 60 the limit is not exceeded and nothing goes. At 61 half, rounded down, is dropped: 30
    /// go and 31 stay. At 70, 35 go.
    /// </summary>
    [Theory]
    [InlineData(60, 60)]
    [InlineData(61, 31)]
    [InlineData(70, 35)]
    public void Eviction_drops_the_least_recently_used_half_above_the_limit(int cached, int left)
    {
        var textures = new List<Texture2D>();
        for (int i = 0; i < cached; i++)
        {
            var t = new Texture2D(1, 1);
            textures.Add(t);
            // Inserted in shuffled order so only the use times decide.
            int use = (i * 37) % cached;
            // 37 shares no factor with 60, 61 or 70, so use takes each value from 0 to cached - 1
            // once and no key repeats.
            M.m_netImages["k" + use] = new NetImage { spriteObj = t, useTime = use, abName = "k" + use };
        }

        M.ClearNetHeadDataByNum();

        Assert.Equal(left, M.m_netImages.Count);
        int removed = cached - left;
        // Use times run from 0 without gaps, so dropping the oldest leaves those from removed
        // upwards: with 61 cached, 30 to 60.
        Assert.All(M.m_netImages.Values, n => Assert.True(n.useTime >= removed));
        // Evicted textures must be destroyed as well as forgotten.
        Assert.Equal(removed, textures.Count(t => !t.IsAlive));
    }

    [Fact]
    public void Clearing_by_address_destroys_that_image_only()
    {
        var a = new Texture2D(1, 1);
        var b = new Texture2D(1, 1);
        M.m_netImages["1_a.png"] = new NetImage { spriteObj = a, abName = "1_a.png" };
        M.m_netImages["1_b.png"] = new NetImage { spriteObj = b, abName = "1_b.png" };

        // The address maps to the key "1_a.png"; its query plays no part, so any version of the
        // image is cleared.
        M.ClearNetHeadDataByUrl("http://h/1/a.png?v=3");

        Assert.False(a.IsAlive);
        Assert.Equal(["1_b.png"], M.m_netImages.Keys);
    }

    /// <summary>
    /// Code 3 means that a side is over 512 pixels, and code 2 that there is no image; a width of 0
    /// stands for null in these rows.
    /// </summary>
    [Theory]
    [InlineData(513, 10, 3)]
    [InlineData(10, 513, 3)]
    [InlineData(0, 0, 2)]
    public void An_upload_that_cannot_be_sent_answers_at_once(int width, int height, int code)
    {
        var image = width == 0 ? null : new Texture2D(width, height);
        var answers = new List<(string, int)>();

        M.UpLoadImageToServer(image, "http://127.0.0.1:1/upload", null, (text, c) => answers.Add((text, c)));

        // The fixture has not run since the call, so the answer must have come within it, before
        // any connection was needed.
        Assert.Equal(("", code), Assert.Single(answers));
    }

    [Fact]
    public void An_upload_posts_the_png_as_imageData_with_the_fields()
    {
        using var server = new LoopbackWeb(_ => new LoopbackWeb.Answer(200, Encoding.UTF8.GetBytes("{\"url\":\"ok\"}")));
        // 512 is the largest side that is still accepted.
        var image = new Texture2D(512, 512);
        var answers = new List<(string, int)>();

        M.UpLoadImageToServer(image, server.Url("/upload"), new Dictionary<string, string> { ["uid"] = "42", ["kind"] = "head" }, (t, c) => answers.Add((t, c)));

        Assert.True(_f.Run(() => answers.Count > 0));
        Assert.Equal(("{\"url\":\"ok\"}", 1), Assert.Single(answers));
        var request = Assert.Single(server.Requests);
        // Latin-1 maps each byte to one character, so the binary PNG and the form headers can be
        // searched as one string.
        var body = Encoding.Latin1.GetString(request.Body);
        Assert.Contains("name=\"imageData\"", body);
        Assert.Contains("\x89PNG", body);
        // The image part comes before the other fields.
        Assert.True(body.IndexOf("name=\"imageData\"", StringComparison.Ordinal) < body.IndexOf("name=\"uid\"", StringComparison.Ordinal));
        Assert.Contains("name=\"kind\"", body);
    }

    [Fact]
    public void A_failed_upload_answers_code_zero_and_logs()
    {
        using var server = new LoopbackWeb(_ => new LoopbackWeb.Answer(500, Encoding.UTF8.GetBytes("boom")));
        using var log = CapturingLogSink.Attach();
        var answers = new List<(string, int)>();

        M.UpLoadImageToServer(new Texture2D(4, 4), server.Url("/upload"), null, (t, c) => answers.Add((t, c)));

        Assert.True(_f.Run(() => answers.Count > 0));
        // The server's error text "boom" is not passed on; the caller gets an empty text, and the
        // status goes to the log.
        Assert.Equal(("", 0), Assert.Single(answers));
        Assert.True(log.Contains(LogLevel.Error, "500"));
    }
}
