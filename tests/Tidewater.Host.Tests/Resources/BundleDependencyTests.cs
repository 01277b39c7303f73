/*
 * Drives the resource manager through small bundle graphs and checks the reference counts, the
 * loaded set and the dependency records that result. Each graph is declared through Init as pairs
 * of a bundle and its direct dependencies, then a text bundle is written for the names that should
 * exist. Load runs the fixture until the callback has received a bundle, so the assertions after
 * it see a finished load. The last test checks instead which device folder wins when two hold the
 * same bundle.
 */
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Resources;
using Tidewater.Host.Resources.Sources;

namespace Tidewater.Host.Tests.Resources;

/// <summary>Dependencies through other dependencies: each held once per loaded bundle that needs it, and given back with it.</summary>
public sealed class BundleDependencyTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    private ResourceManager M => _f.Manager;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only a non-null bundle sets the flag, so a load that answers with null fails here just like
    /// one that does not answer.
    /// </summary>
    private void Load(string bundle)
    {
        bool served = false;
        M.LoadAsset<TextAsset>(bundle, ["x"], "", (b, _, _) => served = b is not null);
        Assert.True(_f.Run(() => served), bundle + " was not served");
    }

    /// <summary>
    /// Leaves out the manifest bundle, which would otherwise appear in the comparisons, and sorts
    /// because a dictionary promises no key order.
    /// </summary>
    private string[] Loaded() => M.m_LoadedAssetBundles.Keys.Where(k => k != ResourceManager.ManifestBundle).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_chain_counts_each_bundle_once_and_unloading_its_head_unloads_all_of_it()
    {
        _f.Init(("a", ["b"]), ("b", ["c"]), ("c", []));
        foreach (var n in new[] { "a", "b", "c" })
            _f.TextBundle(n, "x");

        Load("a");

        Assert.Equal(["a", "b", "c"], Loaded());
        Assert.Equal(1, _f.Count("a"));
        // Only a was asked for: b's one count comes from a, and c's from b. Counting c for a as
        // well would give 2.
        Assert.Equal(1, _f.Count("b"));
        Assert.Equal(1, _f.Count("c"));

        M.UnloadAssetBundle("a", false);

        Assert.Empty(Loaded());
        Assert.Empty(M.m_Dependencies);
    }

    [Fact]
    public void A_dependency_also_asked_for_itself_keeps_what_it_needs_after_the_head_goes()
    {
        _f.Init(("a", ["b"]), ("b", ["c"]), ("c", []));
        foreach (var n in new[] { "a", "b", "c" })
            _f.TextBundle(n, "x");
        Load("a");
        Load("b");
        // One count comes from a and one from the direct request, so unloading a leaves b at 1 and
        // b goes on holding c.
        Assert.Equal(2, _f.Count("b"));

        M.UnloadAssetBundle("a", false);

        Assert.Equal(["b", "c"], Loaded());
        Assert.NotNull(M.GetLoadedAssetBundle("b"));
        M.UnloadAssetBundle("b", false);
        Assert.Empty(Loaded());
    }

    [Fact]
    public void A_diamond_holds_the_shared_bundle_once_per_bundle_that_needs_it_directly()
    {
        // a needs b and c, both need d.
        _f.Init(("a", ["b", "c"]), ("b", ["d"]), ("c", ["d"]), ("d", []));
        foreach (var n in new[] { "a", "b", "c", "d" })
            _f.TextBundle(n, "x");

        Load("a");
        // The holders of d are b and c. Since a needs it only through them it adds nothing, or
        // this would be 3.
        Assert.Equal(2, _f.Count("d"));

        M.UnloadAssetBundle("a", true);
        Assert.Empty(Loaded());
    }

    [Fact]
    public void A_bundle_whose_dependency_is_missing_is_not_opened_and_leaves_nothing_loaded()
    {
        // The graph names gone but no file is written for it, so the failure starts two levels
        // below the requested bundle.
        _f.Init(("a", ["b"]), ("b", ["gone"]), ("gone", []));
        _f.TextBundle("a", "x");
        _f.TextBundle("b", "x");
        using var log = CapturingLogSink.Attach();
        var answers = new List<AssetBundle?>();

        M.LoadAsset<TextAsset>("a", ["x"], "", (b, _, _) => answers.Add(b));
        Assert.True(_f.Run(() => answers.Count > 0));

        // Exactly one answer, and it is null: the caller is told of the failure once.
        Assert.Equal([null], answers);
        Assert.True(log.Contains(LogLevel.Error, "dependency gone of a did not load"));
        Assert.Empty(Loaded());
        Assert.Empty(M.m_LoadRequests);
    }

    [Fact]
    public void Device_bundles_come_from_the_updated_folder_before_the_installed_build()
    {
        _f.Init(("ui/main", []));
        _f.TextBundle("ui/main", "x");
        var updated = M.DeviceSources[0];
        var key = new ResourceAddress("ui/main", "", AssetKind.TextAsset);
        Assert.False(updated.Serves(key));

        // Both copies hold an asset x with different text, so the text that arrives shows which
        // folder was read.
        var w = new BundleWriter("ui/main");
        w.Add("data/x.txt", AssetKind.TextAsset, "from the update"u8.ToArray());
        w.WriteTo(updated.PathOf("ui/main"));
        Assert.True(updated.Serves(key));
        string? text = null;
        M.LoadAsset<TextAsset>("ui/main", ["x"], "", (_, o, _) => text = (o?[0] as TextAsset)?.Text);

        Assert.True(_f.Run(() => text is not null));
        Assert.Equal("from the update", text);
        Assert.Equal(["updated", "extra", "installed"], M.DeviceSources.Select(s => s.Name));
    }
}
