/*
 * Pins how AssetReference.TryParse splits a reference: the last @ ends the bundle part, which
 * comes back in lower case, a $ after it starts the sub-asset, and omitted parts are empty
 * strings. An empty asset or a trailing $ is refused.
 */
using Tidewater.Engine.Bundles;

namespace Tidewater.Engine.Tests.Bundles;

public class AssetReferenceTests
{
    [Theory]
    [InlineData("Model/Npc/npc@CarLight", "model/npc/npc", "CarLight", "")]
    [InlineData("ui/icons@Icons$Star", "ui/icons", "Icons", "Star")]
    [InlineData("Icons$Star", "", "Icons", "Star")]
    [InlineData("a@b@c", "a@b", "c", "")]
    [InlineData("Glow", "", "Glow", "")]
    public void Splits_bundle_asset_and_sub_asset(string text, string bundle, string asset, string sub)
    {
        Assert.True(AssetReference.TryParse(text, out var r));
        Assert.Equal((bundle, asset, sub), (r.Bundle, r.Asset, r.Sub));
    }

    [Theory]
    [InlineData("")]
    [InlineData("bundle@")]
    [InlineData("bundle@asset$")]
    public void Rejects_references_without_an_asset(string text)
    {
        Assert.False(AssetReference.TryParse(text, out _));
    }
}
