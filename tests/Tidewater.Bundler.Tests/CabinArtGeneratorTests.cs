/*
 * Checks the pictures CabinArtGenerator draws from JSON by decoding the PNG and testing colours,
 * not by comparing with stored images. One builds a sheet whose single sprite covers it entirely,
 * Decode turns the PNG into RGBA bytes, and Pixel and Count sample points or windows of it. The
 * thresholds are loose colour ranges, so small changes of shade pass while a missing sail, hull,
 * text or coin fails. Faulty descriptions must raise a FormatException that states the reason.
 */
using StbImageSharp;
using Tidewater.Bundler;

namespace Tidewater.Bundler.Tests;

public sealed class CabinArtGeneratorTests
{
    /// <summary>
    /// The order matters: the sail comparison picks pictures by index, with 0 the sloop, 4 the
    /// frigate and 5 the galleon.
    /// </summary>
    private static readonly string[] s_rigs = ["sloop", "cutter", "brig", "schooner", "frigate", "galleon"];

    /// <summary>
    /// The extra text is pasted straight after the rect array, so it must be empty or begin with a
    /// comma, as in , "rig": "brig".
    /// </summary>
    private static string One(string kind, int w, int h, string extra = "") =>
        $$"""{ "width": {{w}}, "height": {{h}}, "sprites": [ { "name": "x", "kind": "{{kind}}", "rect": [0, 0, {{w}}, {{h}}]{{extra}} } ] }""";

    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    // One sprite over the whole sheet, so image rows (from the top) are the picture's rows.
    private static (byte R, byte G, byte B, byte A) Pixel(ImageResult image, int x, int y)
    {
        // Pixels lie row by row with four bytes each. In a sheet 300 wide, pixel (150, 4) starts
        // at (4 * 300 + 150) * 4 = 5400.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    /// <summary>
    /// Counts matching pixels in a window whose right and bottom edges are excluded, so 0, 0, 300,
    /// 130 covers columns 0 to 299 and rows 0 to 129. An empty window gives 0.
    /// </summary>
    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> what)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (what(Pixel(image, x, y))) n++;
        return n;
    }

    /// <summary>
    /// Matches warm cream. The upper limit on blue keeps pure white out, and the lower limits on
    /// red and green keep out sky and sea blues.
    /// </summary>
    private static bool Cloth((byte R, byte G, byte B, byte A) p) => p.R > 230 && p.G > 220 && p.B > 195 && p.B < 230;

    [Fact]
    public void Every_ship_class_is_its_own_picture_of_sails_over_a_hull_on_the_sea_and_draws_the_same_twice()
    {
        var pictures = new List<byte[]>();
        foreach (var rig in s_rigs)
        {
            var json = One("ship", 300, 184, $$""", "rig": "{{rig}}" """);
            var (png, sprites, w, h) = CabinArtGenerator.Generate(json);
            // A second run over the same JSON must give equal bytes, which rules out unseeded
            // randomness or time stamps in the PNG.
            Assert.Equal(png, CabinArtGenerator.Generate(json).Png);
            Assert.Equal((300, 184, "x"), (w, h, sprites.Single().Name));
            var image = Decode(png);
            // Row 4 lies near the top and row 180 near the bottom of the 184 rows, so these points
            // are taken as sky and sea.
            var sky = Pixel(image, 150, 4);
            var sea = Pixel(image, 150, 180);
            Assert.True(sky.B > sky.R && sky.A == 255, $"{rig}: sky {sky}");
            Assert.True(sea.B > sea.R + 60, $"{rig}: sea {sea}");
            // Sail cloth above the deck, and a hull (neither sky nor sea) across the waterline's middle.
            Assert.True(Count(image, 0, 0, 300, 130, Cloth) > 1200, $"{rig}: too little sail");
            // The window is 80 by 14, or 1120 pixels, so more than half must be hull. A pixel
            // counts if its blue doesn't clearly exceed its red, if it is dark in every channel,
            // or if it is bright red with limited blue; && binds tighter than ||, so the last two
            // terms form a group of their own.
            Assert.True(Count(image, 110, 126, 190, 140, p => p.B < p.R + 20 || (p.R < 90 && p.G < 90 && p.B < 90) || p.R > 200 && p.B < 150) > 600,
                $"{rig}: no hull at the waterline");
            pictures.Add(png);
        }
        // Arrays compare by reference, so Distinct on the raw bytes would find them all different.
        // Base64 strings compare by content, which exposes two rigs that draw the same picture.
        Assert.Equal(s_rigs.Length, pictures.Select(Convert.ToBase64String).Distinct().Count());
        // Three-masters carry more sail than the one-masted sloop.
        int Sail(int i) => Count(Decode(pictures[i]), 0, 0, 300, 130, Cloth);
        Assert.True(Sail(4) > Sail(0) && Sail(5) > Sail(0), $"frigate {Sail(4)}, galleon {Sail(5)}, sloop {Sail(0)}");
    }

    [Fact]
    public void The_foil_is_opaque_silver_with_dark_lettering_above_and_plain_foil_between_the_marks()
    {
        var image = Decode(CabinArtGenerator.Generate(One("foil", 220, 120, """, "text": "RUB HERE" """)).Png);
        // Opaque everywhere inside the rounded card, so every pixel counts as something to rub away.
        Assert.Equal(0, Count(image, 30, 10, 190, 110, p => p.A < 255));
        // The corner is tested apart from the opaque window, which starts at (30, 10) and so stays
        // clear of the rounding.
        Assert.True(Pixel(image, 0, 0).A < 128, "the rounded corner is see-through");
        // Silver throughout: greys with the foil's faint blue, no colour cast anywhere (sheen and marks included).
        Assert.Equal(0, Count(image, 10, 10, 210, 110, p => Math.Abs(p.R - p.B) > 40 || Math.Abs(p.G - p.B) > 40 || p.R > p.B + 4));
        // The lettering: dark ink in the upper band, none in the plain band beside the middle.
        Assert.True(Count(image, 40, 30, 180, 52, p => p.R < 120 && p.B < 140) > 150, "no lettering");
        // This point lies to the right of the middle and below the lettering band of rows 30 to
        // 51, so it shows bare foil. The ranges allow a mid grey with slightly more blue than red.
        var plain = Pixel(image, 180, 60);
        Assert.InRange(plain.R, 155, 185);
        Assert.InRange(plain.B, 170, 200);
        // The same window and ink test are used with an empty text. That proves the dark pixels
        // counted above come from the lettering and not from the foil's own pattern; up to 9 stray
        // dark pixels are tolerated.
        var blank = Decode(CabinArtGenerator.Generate(One("foil", 220, 120, """, "text": "" """)).Png);
        Assert.True(Count(blank, 40, 30, 180, 52, p => p.R < 120 && p.B < 140) < 10, "lettering without a text");
    }

    [Fact]
    public void The_prize_is_a_gold_ticket_with_coins_and_the_frame_is_parchment_in_wood()
    {
        var prize = Decode(CabinArtGenerator.Generate(One("prize", 220, 120)).Png);
        var ticket = Pixel(prize, 40, 20);
        Assert.True(ticket.R > 217 && ticket.G > 178 && ticket.B < 140, $"ticket {ticket}");
        // Coin edges (dark brown outlines) stand in the middle, none at the ticket's left end.
        Func<(byte R, byte G, byte B, byte A), bool> outline = p => p.R < 160 && p.G < 110 && p.B < 60;
        // The same outline test runs on two windows, so the coins must be present in the middle
        // and absent at the left. A drawing with brown marks all over would pass the first check
        // and fail the second.
        Assert.True(Count(prize, 70, 20, 150, 70, outline) > 150, "no coins");
        Assert.Equal(0, Count(prize, 10, 20, 40, 60, outline));

        var frame = Decode(CabinArtGenerator.Generate(One("frame", 96, 96)).Png);
        // On the 96 by 96 frame, (48, 48) is the centre and (48, 4) lies in the top border, so the
        // two points tell the paper from the wood.
        var paper = Pixel(frame, 48, 48);
        var wood = Pixel(frame, 48, 4);
        Assert.True(paper.R > 240 && paper.B > 200, $"paper {paper}");
        Assert.True(wood.R < 140 && wood.R > wood.B, $"wood {wood}");
    }

    /// <summary>
    /// A ship without a rig is refused like one with an unknown rig. The foil case starts at x 60
    /// and is 8 wide, so it ends at 68 on a sheet of 64.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "painting", "rect": [0, 0, 8, 8] } ] }""", "unknown kind")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "ship", "rig": "raft", "rect": [0, 0, 8, 8] } ] }""", "unknown rig \"raft\"")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "ship", "rect": [0, 0, 8, 8] } ] }""", "unknown rig")]
    [InlineData("""{ "width": 64, "height": 64, "sprites": [ { "name": "x", "kind": "foil", "rect": [60, 0, 8, 8] } ] }""", "outside")]
    public void A_bad_description_is_refused_with_the_reason(string json, string why)
    {
        var e = Assert.Throws<FormatException>(() => CabinArtGenerator.Generate(json));
        Assert.Contains(why, e.Message);
    }
}
