/*
 * Draws a sea sheet with a chart, ships, NPCs and an event through SeaArtGenerator, then checks
 * repeatable bytes, sprite order and the colours of chosen pixels. Pixel converts the sheet's
 * bottom-based coordinates to the decoded image's rows, so the sample points can be worked out
 * from the rectangles in the description. Faulty descriptions must raise a FormatException with
 * the reason.
 */
using StbImageSharp;
using Tidewater.Bundler;

namespace Tidewater.Bundler.Tests;

public sealed class SeaArtGeneratorTests
{
    /// <summary>
    /// The chart is 160 by 128 pixels at 16 per unit, so it spans 10 by 8 units around its centre,
    /// and the island covers -2 to 2 on both axes. The two ships have the same size and start at x
    /// 0 and x 56, so pixels 56 apart show the same spot on each.
    /// </summary>
    private const string Sea = """
        { "width": 256, "height": 192, "pixelsPerUnit": 16,
          "sprites": [ { "name": "chart", "kind": "chart", "rect": [0, 64, 160, 128], "islands": [ [[-2, -2], [2, -2], [2, 2], [-2, 2]] ], "reefs": [ [3, 3, 1, 1] ] },
                       { "name": "ship_0", "kind": "ship", "dir": 0, "rect": [0, 0, 48, 48] },
                       { "name": "ship_2", "kind": "ship", "dir": 2, "rect": [56, 0, 48, 48] },
                       { "name": "npc_pirate", "kind": "npc", "look": "pirate", "rect": [112, 0, 48, 48] },
                       { "name": "npc_pirate_open", "kind": "npc", "look": "pirate", "opened": true, "rect": [168, 0, 48, 48] },
                       { "name": "event_whale", "kind": "event", "look": "whale", "rect": [220, 0, 32, 32] } ] }
        """;

    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    // Atlas rectangles count from the bottom, images from the top.
    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int yFromBottom)
    {
        // For the land sample at (80, 128) in a sheet of 256 by 192, the row is 191 - 128 = 63 and
        // the index (63 * 256 + 80) * 4 = 64832. Alpha is left out because colours alone are
        // compared.
        var i = ((image.Height - 1 - yFromBottom) * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [Fact]
    public void The_same_description_draws_the_same_bytes_with_land_where_the_islands_are()
    {
        var (a, sprites, w, h) = SeaArtGenerator.Generate(Sea);
        var (b, _, _, _) = SeaArtGenerator.Generate(Sea);

        Assert.Equal(a, b);
        Assert.Equal((256, 192), (w, h));
        Assert.Equal(["chart", "ship_0", "ship_2", "npc_pirate", "npc_pirate_open", "event_whale"], sprites.Select(s => s.Name));
        var image = Decode(a);
        // The chart's centre (unit 0, 0) is island; a unit in from the corner is open water (blue over red).
        var land = Pixel(image, 80, 64 + 64);
        // The chart starts at y 64, so this point is 8 pixels, or half a unit, in from its left
        // and bottom edges. That is about (-4.5, -3.5) in units, well clear of the island and of
        // the reef near (3, 3).
        var water = Pixel(image, 8, 64 + 8);
        Assert.True(land.G > land.B, "land at the island " + land);
        Assert.True(water.B > water.R, "water off the island " + water);
        // Headings and the opened look are different drawings.
        Assert.NotEqual(Pixel(image, 24 - 16, 24), Pixel(image, 56 + 24 - 16, 24));
        // Only the opened flag of the second pirate changes, so equal bytes would mean the flag
        // has no effect on the drawing.
        Assert.NotEqual(SeaArtGenerator.Generate(Sea.Replace("\"opened\": true", "\"opened\": false")).Png, a);
    }

    /// <summary>
    /// A dir of 8 is one past the last heading, and a reef of two numbers lacks its width and
    /// height. The storm is a valid look here, so its case fails on the rectangle, which ends at 68
    /// on a sheet of 64.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "kraken", "rect": [0, 0, 8, 8] } ] }""", "unknown kind")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "ship", "dir": 8, "rect": [0, 0, 8, 8] } ] }""", "dir is 0 to 7")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "npc", "look": "mermaid", "rect": [0, 0, 8, 8] } ] }""", "unknown npc look")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "chart", "rect": [0, 0, 8, 8], "reefs": [ [1, 2] ] } ] }""", "x, y, width and height")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "event", "look": "storm", "rect": [60, 0, 8, 8] } ] }""", "outside")]
    [InlineData("""{ "width": 64, "height": 64, "pixelsPerUnit": 0, "sprites": [] }""", "pixelsPerUnit")]
    public void A_bad_description_is_refused_with_the_reason(string json, string why)
    {
        var e = Assert.Throws<FormatException>(() => SeaArtGenerator.Generate(json));
        Assert.Contains(why, e.Message);
    }
}
