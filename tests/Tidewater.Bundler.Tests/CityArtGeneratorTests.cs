/*
 * Checks that CityArtGenerator draws a JSON sprite sheet repeatably, carries the sheet size and
 * sprite settings into its result, and refuses faulty descriptions with a FormatException. The
 * pictures themselves are compared only as whole PNG byte arrays.
 */
using Tidewater.Bundler;

namespace Tidewater.Bundler.Tests;

public sealed class CityArtGeneratorTests
{
    private const string Shop = """
        { "width": 160, "height": 64, "pixelsPerUnit": 32,
          "sprites": [ { "name": "shop_bottom", "kind": "storeyBottom", "rect": [0, 0, 70, 32], "pivot": [0.5, 0] },
                       { "name": "shop_night", "kind": "storeyBottom", "rect": [80, 0, 70, 32], "night": true } ] }
        """;

    [Fact]
    public void The_same_description_draws_the_same_bytes_and_the_night_variant_differs()
    {
        var (a, sprites, w, h) = CityArtGenerator.Generate(Shop);
        var (b, _, _, _) = CityArtGenerator.Generate(Shop);

        Assert.Equal(a, b);
        Assert.Equal((160, 64), (w, h));
        // Sprites come back in the order of the description, which the index lookups below rely
        // on.
        Assert.Equal(["shop_bottom", "shop_night"], sprites.Select(s => s.Name));
        Assert.Equal(32f, sprites[0].PixelsPerUnit);
        Assert.Equal([0.5f, 0f], sprites[0].Pivot);
        // Only the night flag is changed, so different bytes show that the flag reaches the
        // drawing.
        var changed = CityArtGenerator.Generate(Shop.Replace("\"night\": true", "\"night\": false")).Png;
        Assert.NotEqual(a, changed);
    }

    /// <summary>
    /// The names x and X count as the same name, so uniqueness ignores case. The tree at x 60 with
    /// width 8 ends at 68, beyond the sheet's 64.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "castle", "rect": [0, 0, 8, 8] } ] }""", "unknown kind")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "tree", "rect": [60, 0, 8, 8] } ] }""", "outside")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "tree", "rect": [0, 0, 8, 8] }, { "name": "X", "kind": "tree", "rect": [8, 0, 8, 8] } ] }""", "twice")]
    [InlineData("""{ "width": 0, "height": 64, "sprites": [] }""", "width and height")]
    public void A_bad_description_is_refused_with_the_reason(string json, string why)
    {
        var e = Assert.Throws<FormatException>(() => CityArtGenerator.Generate(json));
        Assert.Contains(why, e.Message);
    }
}
