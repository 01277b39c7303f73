/*
 * Fixes the behaviour of AssetBundleManifest on small hand-written manifests: the exact order of
 * recursive dependencies, lookups, cycles and malformed input. The tests share one parsed manifest
 * and only query it.
 */
using Tidewater.Engine.Bundles;

namespace Tidewater.Engine.Tests.Bundles;

public class ManifestTests
{
    // a -> b, c; b -> d; c -> d, e; e -> d
    private static readonly AssetBundleManifest s_manifest = AssetBundleManifest.Parse("""
        { "bundles": [
          { "name": "a", "hash": "aa", "dependencies": ["b", "c"] },
          { "name": "b", "hash": "bb", "dependencies": ["d"] },
          { "name": "c", "hash": "cc", "dependencies": ["d", "e"] },
          { "name": "d", "hash": "dd", "dependencies": [] },
          { "name": "e", "hash": "ee", "dependencies": ["d"] } ] }
        """);

    /// <summary>
    /// For "a", b comes first and needs d, giving d,b; then c needs d, already listed, and e,
    /// giving e,c. An unknown bundle has an empty list.
    /// </summary>
    [Theory]
    [InlineData("a", "d,b,e,c")]
    [InlineData("c", "d,e")]
    [InlineData("d", "")]
    [InlineData("unknown", "")]
    public void Recursive_dependencies_list_each_bundle_once_after_what_it_needs(string bundle, string expected)
    {
        Assert.Equal(expected, string.Join(",", s_manifest.GetAllDependencies(bundle)));
    }

    [Fact]
    public void Keeps_manifest_order_direct_dependencies_and_hashes()
    {
        Assert.Equal(["a", "b", "c", "d", "e"], s_manifest.GetAllAssetBundles());
        Assert.Equal(["d", "e"], s_manifest.GetDirectDependencies("c"));
        // Lookup ignores case, and an unknown name gives an empty string instead of an exception.
        Assert.Equal("cc", s_manifest.GetAssetBundleHash("C"));
        Assert.Equal("", s_manifest.GetAssetBundleHash("zz"));
    }

    [Fact]
    public void A_cycle_in_a_hand_made_manifest_still_terminates()
    {
        var m = AssetBundleManifest.Parse("""{ "bundles": [ { "name": "x", "dependencies": ["y"] }, { "name": "y", "dependencies": ["x"] } ] }""");
        // x is reachable from itself through y, yet the list leaves out the bundle that was asked
        // about.
        Assert.Equal(["y"], m.GetAllDependencies("x"));
    }

    /// <summary>
    /// Text that is not JSON, a null list and a repeated name all surface as the same exception
    /// type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "bundles": null }""")]
    [InlineData("""{ "bundles": [ { "name": "x" }, { "name": "x" } ] }""")]
    public void A_broken_manifest_is_a_format_error(string json)
    {
        Assert.Throws<FormatException>(() => AssetBundleManifest.Parse(json));
    }
}
