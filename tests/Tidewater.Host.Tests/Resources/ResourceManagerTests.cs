/*
 * Exercises ResourceManager from manifest loading through asset requests to the release of
 * bundles. ResourceFixture writes bundles to disk, loads a manifest and steps frames; a test then
 * queues requests, runs frames until the callbacks have answered, and inspects the manager's
 * tables. Reference counts are the main evidence: a served request adds one to its bundle, and a
 * bundle's dependencies are counted per loaded dependent. Init must come before requests that
 * resolve names, since names are looked up in the manifest. The web tests replace the folder with
 * a loopback server.
 */
using System.Text;
using System.Text.Json;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Resources;

/// <summary>A real resource manager over bundles written into the installed streaming-assets folder.</summary>
internal sealed class ResourceFixture : IDisposable
{
    /// <summary>
    /// The manager is registered through the scope's facade under its usual name, so code that
    /// looks it up there, such as Util.LoadJson, works on this same instance.
    /// </summary>
    public ResourceFixture()
    {
        Scope = new HostScope();
        Manager = Scope.Facade.AddManager<ResourceManager>(ManagerName.Resource);
    }

    public HostScope Scope { get; }

    public ResourceManager Manager { get; }

    public static byte[] Png(int width, int height)
    {
        var t = new Texture2D(width, height);
        t.Fill(Engine.Geometry.Color.Red);
        return t.EncodeToPNG();
    }

    /// <summary>Writes bundle <paramref name="name"/> with one text asset per name (the text is the name).</summary>
    public void TextBundle(string name, params string[] assets)
    {
        // The path adds a folder and an extension, yet the tests ask for the bare name: "a" is
        // stored as data/a.txt and requested as "a".
        var w = new BundleWriter(name);
        foreach (var a in assets)
            w.Add("data/" + a + ".txt", AssetKind.TextAsset, Encoding.UTF8.GetBytes(a));
        w.WriteTo(Path.Combine(Scope.StreamingDir, name));
    }

    /// <summary>
    /// Builds the manifest bundle in memory, so the same bytes can be written to disk by Init or
    /// served over HTTP by the web tests. Bundles keep the order of the arguments.
    /// </summary>
    public static byte[] ManifestBundle(params (string Name, string[] Deps)[] bundles)
    {
        var data = new ManifestData();
        foreach (var (n, d) in bundles)
            data.Bundles.Add(new ManifestBundle { Name = n, Dependencies = d.ToList() });
        var w = new BundleWriter(ResourceManager.ManifestBundle);
        w.Add(ResourceManager.ManifestAsset + ".manifest", AssetKind.Manifest, JsonSerializer.SerializeToUtf8Bytes(data, BundleFormat.Json), ResourceManager.ManifestAsset);
        return w.ToBytes();
    }

    /// <summary>Writes the manifest bundle and loads it through <see cref="ResourceManager.Initialize(string, Action)"/>.</summary>
    public void Init(params (string Name, string[] Deps)[] bundles)
    {
        File.WriteAllBytes(Path.Combine(Scope.StreamingDir, ResourceManager.ManifestBundle), ManifestBundle(bundles));
        // Initialize answers through a callback on a later frame, so the fixture runs frames until
        // it fires and fails the test if it does not.
        bool done = false;
        Manager.Initialize(ResourceManager.ManifestBundle, () => done = true);
        Assert.True(Run(() => done));
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving worker threads real time; false after 10 s.</summary>
    public bool Run(Func<bool> condition, double seconds = 10) => Scope.TryRunUntil(condition, seconds);

    /// <summary>Steps frames for <paramref name="seconds"/> of wall time.</summary>
    public void Settle(double seconds = 0.3) => Run(() => false, seconds);

    /// <summary>
    /// Returns -1 for a bundle that is not loaded, which keeps that case apart from a loaded bundle
    /// with a count of 0.
    /// </summary>
    public int Count(string bundle) => Manager.m_LoadedAssetBundles.TryGetValue(bundle, out var i) ? i.m_ReferencedCount : -1;

    public void Dispose()
    {
        // Loaded bundles sit in a static registry that outlives the scope, so they are unloaded
        // here, assets included, to keep them out of the next test.
        AssetBundle.UnloadAllAssetBundles(true);
        Scope.Dispose();
    }
}

public sealed class ResourceManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    private ResourceManager M => _f.Manager;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Initialize_loads_the_manifest_and_then_calls_back_once()
    {
        _f.TextBundle("model/npc/npc", "walker");
        int calls = 0;
        // Written by hand and not through Init, because the test needs its own callback to count
        // the calls.
        File.WriteAllBytes(Path.Combine(_f.Scope.StreamingDir, "StreamingAssets"), ResourceFixture.ManifestBundle(("model/npc/npc", []), ("ui/main", [])));

        M.Initialize("StreamingAssets", () => calls++);
        Assert.True(_f.Run(() => calls > 0));
        // The wait above ends at the first call; these extra frames give a second one the chance
        // to show up.
        _f.Settle(0.1);

        Assert.Equal(1, calls);
        Assert.NotNull(M.assetBundleManifest);
        Assert.Equal(["model/npc/npc", "ui/main"], M.m_AllManifest);
    }

    /// <summary>
    /// The folder holds no manifest bundle here. The callback must still come, or a boot sequence
    /// waiting on it would hang, and the failure shows as a null manifest and a logged error.
    /// </summary>
    [Fact]
    public void Initialize_without_a_manifest_still_calls_back()
    {
        using var log = CapturingLogSink.Attach();
        bool done = false;

        M.Initialize("StreamingAssets", () => done = true);

        Assert.True(_f.Run(() => done));
        Assert.Null(M.assetBundleManifest);
        Assert.True(log.Contains(LogLevel.Error, "OnLoadAsset--->>>StreamingAssets"));
    }

    /// <summary>
    /// A full path matches without regard to case, and a bare last segment is enough: "NPC" finds
    /// model/npc/npc. The manifest's own name resolves to itself with its capitals kept.
    /// </summary>
    [Theory]
    [InlineData("StreamingAssets", "StreamingAssets")]
    [InlineData("Model/NPC/Npc", "model/npc/npc")]
    [InlineData("NPC", "model/npc/npc")]
    [InlineData("main", "ui/main")]
    [InlineData("nothing", null)]
    public void Bundle_names_resolve_through_the_manifest(string name, string? expected)
    {
        // Two bundles end in "main"; the expected answer, ui/main, is the one listed first.
        _f.Init(("model/npc/npc", []), ("ui/main", []), ("other/main", []));
        using var log = CapturingLogSink.Attach();

        Assert.Equal(expected, M.GetRealAssetPath(name));
        // The error must appear exactly when the result is null, and it quotes the name in lower
        // case.
        Assert.Equal(expected is null, log.Contains(LogLevel.Error, "GetRealAssetPath Error:>>" + name.ToLowerInvariant()));
    }

    /// <summary>
    /// The key is what follows the StreamingAssets segment, matched in either case. Without that
    /// segment the whole address less its query is the key, and a version that is not a number,
    /// such as ver=x, gives 0.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:6688/dev/StreamingAssets/model/ship?ver=7", "model/ship", 7u, "http://127.0.0.1:6688/dev/StreamingAssets/model/ship")]
    [InlineData("http://h/streamingassets/ui/main?VER=12", "ui/main", 12u, "http://h/streamingassets/ui/main")]
    [InlineData("http://h/StreamingAssets/ui/main", "ui/main", 0u, "http://h/StreamingAssets/ui/main")]
    [InlineData("http://h/other/ui/main?ver=x", "http://h/other/ui/main", 0u, "http://h/other/ui/main")]
    public void Web_bundle_names_give_key_version_and_address(string name, string key, uint ver, string url)
    {
        // The name goes in by reference and comes back as the key, so the assertion below reads
        // the rewritten value.
        M.ParseBundleName(true, ref name, out var verCode, out var address);

        Assert.Equal((key, ver, url), (name, verCode, address));
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_load_and_are_served_in_order()
    {
        _f.Init(("ui/main", []));
        _f.TextBundle("ui/main", "a", "b");
        var order = new List<string>();

        // No frame runs between the two calls, so the second request joins the first while its
        // load is still pending.
        M.LoadAsset<TextAsset>("ui/main", ["a"], "first", (b, objs, url) => order.Add(url + ":" + ((TextAsset)objs![0]).Text));
        // An asset that the bundle lacks leaves null in its own slot and does not fail the
        // request: "b" arrives at index 0, "missing" is null at index 1.
        M.LoadAsset<TextAsset>("ui/main", ["b", "missing"], "second", (b, objs, url) => order.Add(url + ":" + ((TextAsset)objs![0]).Text + ":" + (objs[1] is null)));

        Assert.True(_f.Run(() => order.Count == 2));
        Assert.Equal(["first:a", "second:b:True"], order);
        // Each request holds its own reference, so the count is 2 although the bundle was loaded
        // once.
        Assert.Equal(2, _f.Count("ui/main"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui/main");
        Assert.Empty(M.m_LoadRequests);
    }

    [Fact]
    public void Shared_dependencies_survive_the_first_unload()
    {
        _f.Init(("a", ["c"]), ("b", ["c"]), ("c", []));
        _f.TextBundle("a", "x");
        _f.TextBundle("b", "x");
        _f.TextBundle("c", "x");
        int served = 0;

        M.LoadAsset<TextAsset>("a", ["x"], "", (_, _, _) => served++);
        Assert.True(_f.Run(() => served == 1));
        M.LoadAsset<TextAsset>("b", ["x"], "", (_, _, _) => served++);
        Assert.True(_f.Run(() => served == 2));
        // One reference for a and one for b; c was not requested directly.
        Assert.Equal(2, _f.Count("c"));

        // Releasing a takes c from 2 to 1, so c has to stay loaded for b.
        M.UnloadAssetBundle("a", false);
        Assert.Null(M.GetLoadedAssetBundle("a"));
        Assert.Equal(1, _f.Count("c"));
        Assert.NotNull(M.GetLoadedAssetBundle("b"));

        M.UnloadAssetBundle("b", true);
        // The manifest bundle loaded by Init remains; a, b and c are gone, and so are their
        // dependency records.
        Assert.Equal(["StreamingAssets"], M.m_LoadedAssetBundles.Keys);
        Assert.Empty(M.m_Dependencies);
    }

    [Fact]
    public void A_bundle_held_twice_keeps_its_dependencies_until_the_last_release()
    {
        _f.Init(("a", ["c"]), ("c", []));
        _f.TextBundle("a", "x");
        _f.TextBundle("c", "x");
        int served = 0;

        M.LoadAsset<TextAsset>("a", ["x"], "", (_, _, _) => served++);
        M.LoadAsset<TextAsset>("a", ["x"], "", (_, _, _) => served++);
        Assert.True(_f.Run(() => served == 2));
        M.UnloadAssetBundle("a", false);

        Assert.NotNull(M.GetLoadedAssetBundle("a"));
        // The second request for a raises the count of a, not that of c: dependencies are counted
        // when the bundle loads. One release therefore leaves a at 1 and c untouched.
        Assert.Equal(1, _f.Count("c"));
    }

    [Fact]
    public void A_release_while_a_request_is_queued_does_not_unload()
    {
        _f.Init(("ui/main", []));
        _f.TextBundle("ui/main", "a");
        int served = 0;
        M.LoadAsset<TextAsset>("ui/main", ["a"], "", (_, _, _) => served++);
        Assert.True(_f.Run(() => served == 1));

        // The bundle now has a count of 1 and a request waiting. Unloading on the release would
        // take it away before that request is served.
        M.LoadAsset<TextAsset>("ui/main", ["a"], "", (_, _, _) => served++);
        M.UnloadAssetBundle("ui/main", false);

        Assert.NotNull(M.GetLoadedAssetBundle("ui/main"));
        Assert.True(_f.Run(() => served == 2));
        // One from the first request, less the release, plus one from the second.
        Assert.Equal(1, _f.Count("ui/main"));
    }

    [Fact]
    public void A_bundle_that_cannot_load_answers_host_callbacks_once_with_nothing()
    {
        // The manifest lists ui/gone but no file is written, so the name resolves and the load
        // itself fails.
        _f.Init(("ui/gone", []));
        using var log = CapturingLogSink.Attach();
        var answers = new List<(AssetBundle?, EngineObject[]?, string)>();

        M.LoadAsset<TextAsset>("ui/gone", ["a"], "u", (b, o, u) => answers.Add((b, o, u)));
        Assert.True(_f.Run(() => answers.Count > 0));
        _f.Settle(0.1);

        // The caller passed "u", yet a failed load answers with an empty string along with the two
        // nulls.
        Assert.Equal((null, null, ""), Assert.Single(answers));
        Assert.True(log.Contains(LogLevel.Error, "OnLoadAsset--->>>ui/gone"));
        Assert.Empty(M.m_LoadRequests);
    }

    [Fact]
    public void A_name_the_manifest_does_not_know_runs_no_host_callback_but_answers_the_seam()
    {
        _f.Init(("ui/main", []));
        bool called = false;
        // Starts as an empty array, so that null at the end proves the callback ran and delivered
        // null.
        EngineObject[]? seam = [];

        M.LoadAsset<TextAsset>("nobody", ["a"], "", (_, _, _) => called = true);
        ((IBundleAssetLoader)M).LoadAsset("nobody", ["a"], AssetKind.TextAsset, objs => seam = objs);
        _f.Settle(0.1);

        Assert.False(called);
        Assert.Null(seam);
    }

    [Fact]
    public void The_utility_library_reads_text_through_the_manager_and_gives_the_bundle_back()
    {
        _f.Init(("json/shop", []));
        _f.TextBundle("json/shop", "shop");
        string? text = null;

        Util.LoadJson("Json/Shop", t => text = t);

        Assert.True(_f.Run(() => text is not null));
        Assert.Equal("shop", text);
        // The library releases its reference by the time the text has arrived, so a loaded bundle
        // here would mean a leaked count.
        Assert.Null(M.GetLoadedAssetBundle("json/shop"));
    }

    /// <summary>
    /// Covers both ways to ask: one string holding bundle and asset for a host callback, and a
    /// bundle with a list of names for a Lua function. The Lua request spells the asset Ship@ship
    /// while it is stored as ship@Ship, so the lookup must ignore case.
    /// </summary>
    [Fact]
    public void Templates_load_by_uri_and_for_lua_by_name()
    {
        _f.Init(("model/ship", []));
        var w = new BundleWriter("model/ship");
        w.Add("ship@Ship.template.json", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes("""{ "name": "Ship" }"""), name: "ship@Ship");
        w.WriteTo(Path.Combine(_f.Scope.StreamingDir, "model/ship"));
        ObjectTemplate? template = null;
        using var lua = new LuaState();
        lua.DoString("function got(b, objs) seen = b end");
        var func = (LuaFunction)lua.DoString("return got")[0]!;

        using var log = CapturingLogSink.Attach();
        M.LoadTemplate("model/ship@Ship", t => template = t);
        M.LoadTemplate("model/ship", ["Ship@ship"], func);

        // The Lua function counts as answered once it is disposed; the check of seen below shows
        // that it was called with a bundle first. The log goes into the failure text because a
        // timeout alone would explain little.
        Assert.True(_f.Run(() => template is not null && func.IsDisposed), string.Join("\n", log.Entries) + template + func.IsDisposed);
        Assert.Equal("Ship", template!.Root.Name);
        Assert.NotNull(lua.DoString("return seen")[0]);
        // One reference for each of the two loads; unlike LoadMaterial, neither gives the bundle
        // back.
        Assert.Equal(2, _f.Count("model/ship"));
    }

    [Fact]
    public void LoadMaterial_builds_once_per_uri_and_gives_the_bundle_back()
    {
        _f.Init(("art/icons", []));
        var w = new BundleWriter("art/icons");
        w.Add("icons@Star.png", AssetKind.Texture, ResourceFixture.Png(4, 4));
        w.Add("icons@Moon.png", AssetKind.Texture, ResourceFixture.Png(2, 2));
        w.WriteTo(Path.Combine(_f.Scope.StreamingDir, "art/icons"));
        var template = new Material(Shader.SpritesDefault);
        // A property set on the template shows whether the built material takes its values over.
        template.SetFloat("_Glow", 2f);
        Material? first = null, second = null;

        M.LoadMaterial("art/icons@Moon", template, m => first = m);
        Assert.True(_f.Run(() => first is not null));
        M.LoadMaterial("art/icons@Moon", template, m => second = m);

        // No frame runs after the second call, so the same material must be handed over within the
        // call itself.
        Assert.Same(first, second);
        Assert.Equal("icons@Moon", first!.MainTexture!.Name);
        Assert.Equal(2f, first.GetFloat("_Glow"));
        Assert.Null(M.GetLoadedAssetBundle("art/icons"));
        // The bundle has been released, but the texture taken from it must live on in the
        // material.
        Assert.True(first.MainTexture.IsAlive);
    }

    [Fact]
    public void A_versioned_web_bundle_is_keyed_below_StreamingAssets_and_cached_by_version()
    {
        var w = new BundleWriter("model/ship");
        w.Add("data/hull.txt", AssetKind.TextAsset, Encoding.UTF8.GetBytes("steel"));
        var bytes = w.ToBytes();
        // The route is in lower case while the address is not, so the bundle is found only if the
        // manager lower-cases the address before asking.
        using var server = new LoopbackWeb(r => new LoopbackWeb.Answer(r.Path == "/dev/streamingassets/model/ship" ? 200 : 404, bytes));
        var address = server.Url("/dev/StreamingAssets/model/ship");
        string? text = null;

        // A failed load sets "none", which ends the wait and fails on the comparison instead of on
        // a timeout.
        M.LoadAsset<TextAsset>(address + "?ver=7", ["hull"], "", (_, objs, _) => text = (objs?[0] as TextAsset)?.Text ?? "none");

        Assert.True(_f.Run(() => text is not null));
        Assert.Equal("steel", text);
        Assert.Equal(1, _f.Count("model/ship"));
        // The cache key is the lower-case address without its query; the version is passed
        // separately.
        Assert.True(BundleCache.IsCached(address.ToLowerInvariant(), 7));
    }

    [Fact]
    public void A_web_manifest_is_fetched_afresh_on_every_initialize()
    {
        var manifest = ResourceFixture.ManifestBundle(("ui/main", []));
        // The handler reads the manifest variable at each request, so assigning it later changes
        // what the server publishes.
        using var server = new LoopbackWeb(r => new LoopbackWeb.Answer(r.Path == "/dev/streamingassets/streamingassets" ? 200 : 404, manifest));
        var address = server.Url("/dev/StreamingAssets/StreamingAssets");

        bool done = false;
        M.Initialize(address, () => done = true);
        Assert.True(_f.Run(() => done));
        Assert.Equal(["ui/main"], M.m_AllManifest);

        // The server now publishes a newer manifest; the boot sequence unloads everything before loading it again.
        manifest = ResourceFixture.ManifestBundle(("ui/main", []), ("ui/shop", []));
        M.UnloadAllAssetBundles(false);
        done = false;
        M.Initialize(address, () => done = true);

        Assert.True(_f.Run(() => done));
        Assert.Equal(["ui/main", "ui/shop"], M.m_AllManifest);
        // Two initializes must mean two requests; an answer from the cache would leave the count
        // at 1 and the old list in place.
        Assert.Equal(2, server.Hits);
    }
}
