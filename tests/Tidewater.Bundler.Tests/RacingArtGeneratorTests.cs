/*
 * Draws a small racing sheet with RacingArtGenerator and checks repeatable bytes, the returned
 * sprite data, and the colours of the road at two points. It also checks that faulty descriptions
 * raise a FormatException with the reason.
 */
using SkiaSharp;
using Tidewater.Bundler;

namespace Tidewater.Bundler.Tests;

public sealed class RacingArtGeneratorTests
{
    /// <summary>
    /// The road fills x 0 to 99 over the full height with verges of 10, and the road test picks its
    /// sample points from these numbers.
    /// </summary>
    private const string Art = """
        { "width": 256, "height": 200, "pixelsPerUnit": 50,
          "sprites": [ { "name": "road", "kind": "road", "rect": [0, 0, 100, 200], "verge": 10 },
                       { "name": "player", "kind": "car", "rect": [100, 0, 50, 100], "body": "#d23c2e" },
                       { "name": "fire", "kind": "fire", "rect": [150, 0, 40, 100], "pivot": [0.5, 0] } ] }
        """;

    [Fact]
    public void The_same_description_draws_the_same_bytes_and_another_body_colour_differs()
    {
        var (a, sprites, w, h) = RacingArtGenerator.Generate(Art);
        var (b, _, _, _) = RacingArtGenerator.Generate(Art);

        Assert.Equal(a, b);
        Assert.Equal((256, 200), (w, h));
        Assert.Equal(["road", "player", "fire"], sprites.Select(s => s.Name));
        Assert.Equal(50f, sprites[0].PixelsPerUnit);
        // Index 2 is the fire sprite, the one entry here that sets a pivot.
        Assert.Equal([0.5f, 0f], sprites[2].Pivot);
        // The colour string occurs once, in the player's body, so a changed PNG shows that the
        // body colour is used.
        Assert.NotEqual(a, RacingArtGenerator.Generate(Art.Replace("#d23c2e", "#2f6fd0")).Png);
    }

    [Fact]
    public void The_road_is_grass_at_the_verges_and_asphalt_in_the_middle()
    {
        using var bitmap = SKBitmap.Decode(RacingArtGenerator.Generate(Art).Png);
        // With a verge of 10, x 2 falls on the left grass and x 30 on the asphalt. Row 100 is
        // halfway down the 200 rows, so counting from the top or the bottom makes almost no
        // difference.
        var verge = bitmap.GetPixel(2, 100);
        var middle = bitmap.GetPixel(30, 100);
        Assert.True(verge.Green > verge.Red + 40, "green verge " + verge);
        // Grey is taken as red and blue less than 20 apart, and the limit on red keeps it dark.
        Assert.True(Math.Abs(middle.Red - middle.Blue) < 20 && middle.Red < 110, "grey asphalt " + middle);
    }

    /// <summary>
    /// The cases include a car ending at 68 on a sheet of 64, names that differ only in case, a
    /// height of 5000, and a scale of zero. The last two have no sprites, so the sheet's own values
    /// must be checked as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "rocket", "rect": [0, 0, 8, 8] } ] }""", "unknown kind")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "car", "rect": [60, 0, 8, 8] } ] }""", "outside")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "car", "rect": [0, 0, 8, 8] }, { "name": "X", "kind": "car", "rect": [8, 0, 8, 8] } ] }""", "twice")]
    [InlineData("""{ "width": 64, "height": 5000, "sprites": [] }""", "width and height")]
    [InlineData("""{ "width": 64, "height": 64, "pixelsPerUnit": 0, "sprites": [] }""", "pixelsPerUnit")]
    public void A_bad_description_is_refused_with_the_reason(string json, string why)
    {
        var e = Assert.Throws<FormatException>(() => RacingArtGenerator.Generate(json));
        Assert.Contains(why, e.Message);
    }
}
