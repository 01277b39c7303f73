/*
 * Pins down how Util splits a bundle address into a lower-case bundle path, an asset name and a
 * sub-asset name, using the last slash and the marks @ and $.
 */
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

public sealed class BundleUriTests
{
    /// <summary>
    /// A web query stays in the bundle but is dropped from the asset name. In "a$b/c" the $ stands
    /// before the last slash, so it ends the bundle at "a" yet names no sub-asset.
    /// </summary>
    [Theory]
    [InlineData("Model/Npc/npc@CarLight", "model/npc/npc", "npc@carlight", "")]
    [InlineData("ui/icons$star", "ui/icons", "icons", "star")]
    [InlineData("model/tree", "model/tree", "tree", "")]
    [InlineData("Tree", "tree", "tree", "")]
    [InlineData("ui/panels/", "ui/panels/", "", "")]
    [InlineData("http://cdn.example.com/AB/Map01?ver=12", "http://cdn.example.com/ab/map01?ver=12", "map01", "")]
    [InlineData("https://cdn.example.com/ab/map01?VER=3", "https://cdn.example.com/ab/map01?ver=3", "map01", "")]
    [InlineData("model/npc/car@body$wheel", "model/npc/car", "car@body", "wheel")]
    [InlineData("a$b/c", "a", "c", "")]
    [InlineData("", "", "", "")]
    public void A_uri_splits_into_bundle_asset_and_sub_asset(string uri, string bundle, string asset, string sub)
    {
        Util.ParseBundleAssetURI(uri, out var b, out var a, out var s);

        Assert.Equal((bundle, asset, sub), (b, a, s));
    }

    [Fact]
    public void The_two_result_form_ignores_its_mark()
    {
        // The address holds no "#", and the cut still falls at "$".
        Util.ParseBundleAssetURI("ui/icons$star", out var bundle, out var asset, "#");

        Assert.Equal(("ui/icons", "icons"), (bundle, asset));
    }

    [Theory]
    [InlineData("Model/Npc@Car", "@", "model/npc")]
    [InlineData("@car", "@", "@car")]
    [InlineData("model/npc", "@", "model/npc")]
    [InlineData("ui/icons$star", "$", "ui/icons")]
    public void The_bundle_part_is_cut_before_the_last_mark(string uri, string mark, string expected) =>
        Assert.Equal(expected, Util.GetBundleAssetURI(uri, mark));
}
