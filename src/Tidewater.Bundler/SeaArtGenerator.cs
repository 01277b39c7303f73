/*
 * Paints a sea atlas by handing Draw to SpriteSheetPainter.Paint, which parses the JSON, checks
 * each rectangle and calls back once per sprite. By then the canvas is clipped to the sprite and
 * its origin moved to the rectangle's top-left corner, so the drawing methods work in local pixels
 * with y running down. Draw picks Chart, Ship, Npc or Event by "kind" and passes on the fields
 * that kind reads. Later shapes cover earlier ones, so the order of the drawing calls is part of
 * the picture. No state is kept between sprites, and a bad description ends the run with an
 * exception.
 */
using System.Text.Json;
using SkiaSharp;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler;

/// <summary>
/// Draws the sea's art from a ".seaart.json" description:
/// <code>
/// { "width": 2048, "height": 2048, "pixelsPerUnit": 16,
///   "sprites": [ { "name": "chart", "kind": "chart", "rect": [0, 0, 2048, 1344],
///                  "islands": [ [[-30, 10], [-22, 18], [-12, 16]] ], "reefs": [ [8, -5, 1, 1] ] },
///                { "name": "ship_3", "kind": "ship", "dir": 3, "rect": [0, 1360, 48, 48] } ] }
/// </code>
/// Kinds: "chart" (open water with waves, the islands as sand-rimmed land and the reefs as rocks, in
/// units from the sprite's centre), "ship" (the player's ship heading one of eight ways: 0 left, counting
/// clockwise to 7 down-left), "npc" (a marker: "look" pirate, merchant or lighthouse; "opened" draws the
/// visited look), "event" (a random-event marker: treasure, storm or whale). Fixed shapes only, so the
/// same description gives the same pixels.
/// </summary>
public static class SeaArtGenerator
{
    /// <summary>
    /// The 16 pixels per unit apply when the description has no "pixelsPerUnit" of its own.
    /// </summary>
    public static (byte[] Png, List<SubAssetEntry> Sprites, int Width, int Height) Generate(string json) =>
        SpriteSheetPainter.Paint(json, 16f, Draw);

    /// <summary>
    /// Each call makes a new paint that holds native memory, so callers wrap it in a using; the
    /// same goes for Stroke.
    /// </summary>
    private static SKPaint Fill(string colour) => new() { Color = SKColor.Parse(colour), Style = SKPaintStyle.Fill, IsAntialias = true };

    /// <summary>
    /// The width is in pixels and lies half on each side of the line. Round joins keep the sharp
    /// corners of an island outline from growing spikes.
    /// </summary>
    private static SKPaint Stroke(string colour, float width) =>
        new() { Color = SKColor.Parse(colour), Style = SKPaintStyle.Stroke, StrokeWidth = width, IsAntialias = true, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// The signature must match SpriteSheetPainter.PaintSprite. The name serves the error message
    /// below.
    /// </summary>
    private static void Draw(SKCanvas c, JsonElement s, string name, float w, float h, float ppu)
    {
        switch (s.GetProperty("kind").GetString())
        {
            case "chart": Chart(c, s, w, h, ppu); break;
            // A ship without "dir" heads right (4).
            case "ship": Ship(c, w, h, s.TryGetProperty("dir", out var d) ? d.GetInt32() : 4); break;
            // A null "look" becomes "" and ends in the unknown-look error, while a missing one
            // already fails in GetProperty. A missing "opened" counts as not visited.
            case "npc": Npc(c, w, h, s.GetProperty("look").GetString() ?? "", s.TryGetProperty("opened", out var o) && o.GetBoolean()); break;
            case "event": Event(c, w, h, s.GetProperty("look").GetString() ?? ""); break;
            default: throw new FormatException($"sprite {name}: unknown kind \"{s.GetProperty("kind").GetString()}\"");
        }
    }

    /// <summary>
    /// Paints from the bottom up: water, grid, waves, islands, then reefs, so land hides the waves
    /// and a reef placed on an island stays visible.
    /// </summary>
    private static void Chart(SKCanvas c, JsonElement s, float w, float h, float ppu)
    {
        using (var deep = Fill("#1f5f86")) c.DrawRect(0, 0, w, h, deep);
        // A light grid every cell: the chart the ship sails over.
        using (var grid = Stroke("#2a6d95", 1))
        {
            // Starting at the remainder of half the width puts a line through the sprite's centre,
            // where unit (0, 0) lies. With w = 100 and ppu = 16 the first line is at 50 % 16 = 2,
            // then 18, 34 and 50.
            for (var x = (w / 2) % ppu; x < w; x += ppu) c.DrawLine(x, 0, x, h, grid);
            for (var y = (h / 2) % ppu; y < h; y += ppu) c.DrawLine(0, y, w, y, grid);
        }
        // Rows are 37 pixels apart and 74 is two rows, so the indent alternates: y = 12 starts at
        // 6, y = 49 at 30, y = 86 at 6 again. The arc runs from 200 to 340 degrees, over the top
        // of its box, and so draws a crest. These sizes are plain pixels and don't grow with ppu.
        using (var wave = Stroke("#4f93bb", 2))
            for (var y = 12f; y < h; y += 37)
                for (var x = (y % 74 < 37 ? 6f : 30f); x < w; x += 71)
                    c.DrawArc(new SKRect(x, y, x + 22, y + 9), 200, 140, false, wave);
        // Turns units from the centre, y up, into canvas pixels, y down. In a 2048 x 1344 sprite
        // at 16 pixels per unit, (-30, 10) lands at (1024 - 480, 672 - 160) = (544, 512).
        SKPoint At(float ux, float uy) => new(w / 2 + ux * ppu, h / 2 - uy * ppu);
        if (s.TryGetProperty("islands", out var islands))
        {
            foreach (var island in islands.EnumerateArray())
            {
                using var path = new SKPath();
                var first = true;
                foreach (var pt in island.EnumerateArray())
                {
                    var a = pt.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                    if (a.Length != 2) throw new FormatException("an island point needs x and y");
                    // The first point must open the contour with MoveTo; the closing edge back to
                    // it comes from Close, so the description needn't repeat it.
                    if (first) path.MoveTo(At(a[0], a[1])); else path.LineTo(At(a[0], a[1]));
                    first = false;
                }
                path.Close();
                // The stroke straddles the outline and the sand then covers its inner half, which
                // leaves about 0.45 units of shallow water outside the shore.
                using (var shallow = Stroke("#7cc3d6", ppu * 0.9f)) c.DrawPath(path, shallow);
                using (var sand = Fill("#e3cf94")) c.DrawPath(path, sand);
                using var inner = new SKPath();
                // Shrinks the outline about the middle of its bounding box, not about the canvas
                // origin, so the grass stays on the island. A shore point 10 pixels from that
                // middle moves to 8, leaving 2 pixels of sand.
                path.Transform(SKMatrix.CreateScale(0.8f, 0.8f, path.Bounds.MidX, path.Bounds.MidY), inner);
                using (var grass = Fill("#6f9e4c")) c.DrawPath(inner, grass);
                using var hill = new SKPath();
                // Scales the shore outline again, not the grass, so 0.4 is measured against the
                // whole island.
                path.Transform(SKMatrix.CreateScale(0.4f, 0.4f, path.Bounds.MidX, path.Bounds.MidY), hill);
                using (var dark = Fill("#557d3a")) c.DrawPath(hill, dark);
            }
        }
        if (s.TryGetProperty("reefs", out var reefs))
        {
            using var rock = Fill("#6b6459");
            using var foam = Stroke("#d9eef5", 2);
            foreach (var reef in reefs.EnumerateArray())
            {
                var a = reef.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                if (a.Length != 4) throw new FormatException("a reef is x, y, width and height");
                var centre = At(a[0], a[1]);
                // The x and y of a reef are its centre, not a corner. On the 2048 x 1344 chart,
                // [8, -5, 1, 1] is centred on (1152, 752) and fills 1144 to 1160 by 744 to 760.
                var box = new SKRect(centre.X - a[2] * ppu / 2, centre.Y - a[3] * ppu / 2, centre.X + a[2] * ppu / 2, centre.Y + a[3] * ppu / 2);
                c.DrawRoundRect(box, ppu * 0.3f, ppu * 0.3f, rock);
                c.DrawOval(box, foam);
            }
        }
    }

    // The ship from above, bow towards its heading: 0 left, 1 up-left, 2 up, … clockwise … 7 down-left.
    private static void Ship(SKCanvas c, float w, float h, int dir)
    {
        if (dir is < 0 or > 7) throw new FormatException("a ship's dir is 0 to 7");
        // Save and Restore keep the turn from leaking into whatever is drawn next on the same
        // canvas.
        c.Save();
        // The move must come before the turn, so that the ship spins about the sprite's centre.
        c.Translate(w / 2, h / 2);
        // Drawn bow-up (dir 2), turned 45 degrees per step, clockwise on screen.
        c.RotateDegrees((dir - 2) * 45f);
        // Shapes are laid out on a 48-unit square and scaled to the shorter side: 48 pixels give k
        // = 1, 96 give 2. The farthest point, the wake's end at 23, is within the half-size of 24,
        // so no heading is clipped.
        var k = Math.Min(w, h) / 48f;
        // Drawn before the hull, which ends at 16 and so hides the wake's first two units.
        using (var wake = Stroke("#cfe8f2", 2 * k)) c.DrawLine(0, 14 * k, 0, 23 * k, wake);
        using var hull = new SKPath();
        // Runs from the bow down the right side, across the flat stern and back up the left; the
        // two curves mirror each other and must be changed together.
        hull.MoveTo(0, -21 * k);
        hull.CubicTo(9 * k, -12 * k, 9 * k, 10 * k, 6 * k, 16 * k);
        hull.LineTo(-6 * k, 16 * k);
        hull.CubicTo(-9 * k, 10 * k, -9 * k, -12 * k, 0, -21 * k);
        hull.Close();
        using (var wood = Fill("#8a5a2b")) c.DrawPath(hull, wood);
        using (var edge = Stroke("#4a2f16", 1.5f * k)) c.DrawPath(hull, edge);
        using (var deck = Fill("#c79a5e")) c.DrawRect(-4 * k, -8 * k, 8 * k, 18 * k, deck);
        using (var sail = Fill("#f4efe2")) c.DrawRect(-11 * k, -4 * k, 22 * k, 5 * k, sail);
        using (var mast = Fill("#4a2f16")) c.DrawCircle(0, -1.5f * k, 2 * k, mast);
        using (var flag = Fill("#c8102e")) c.DrawRect(-1 * k, -14 * k, 3 * k, 3 * k, flag);
        c.Restore();
    }

    private static void Npc(SKCanvas c, float w, float h, string look, bool opened)
    {
        // The same 48-unit layout as Ship, but with offsets added to the centre instead of a moved
        // canvas.
        var k = Math.Min(w, h) / 48f;
        var cx = w / 2;
        var cy = h / 2;
        // A ring of shallow water round every marker, gold once visited.
        using (var ring = Stroke(opened ? "#f2c14e" : "#d9eef5", 2.5f * k)) c.DrawCircle(cx, cy, 21 * k, ring);
        switch (look)
        {
            case "pirate":
                using (var hull = Fill(opened ? "#5b4a3a" : "#2b2b2b")) c.DrawRoundRect(cx - 13 * k, cy - 3 * k, 26 * k, 11 * k, 4 * k, 4 * k, hull);
                using (var sail = Fill(opened ? "#9a9a9a" : "#111111")) c.DrawRect(cx - 8 * k, cy - 17 * k, 16 * k, 12 * k, sail);
                using (var skull = Fill("#f4efe2"))
                {
                    c.DrawCircle(cx, cy - 12 * k, 3.5f * k, skull);
                    // The jaw starts half a unit above the bottom of the skull's circle, so the
                    // two join without a gap.
                    c.DrawRect(cx - 2 * k, cy - 9 * k, 4 * k, 2 * k, skull);
                }
                break;
            case "merchant":
                using (var hull = Fill("#8a5a2b")) c.DrawRoundRect(cx - 14 * k, cy - 2 * k, 28 * k, 11 * k, 4 * k, 4 * k, hull);
                using (var sail = Fill(opened ? "#f2c14e" : "#f4efe2")) c.DrawRect(cx - 9 * k, cy - 18 * k, 18 * k, 14 * k, sail);
                // Painted after the hull and the sail because it overlaps both.
                using (var crate = Fill("#b07d3c")) c.DrawRect(cx - 5 * k, cy - 6 * k, 10 * k, 5 * k, crate);
                using (var coin = Fill("#f2c14e")) c.DrawCircle(cx, cy - 11 * k, 3 * k, coin);
                break;
            case "lighthouse":
                using (var rock = Fill("#6b6459")) c.DrawOval(cx, cy + 12 * k, 15 * k, 6 * k, rock);
                using (var tower = new SKPath())
                {
                    // The tower narrows from 14 units at the foot to 8 at the top.
                    tower.MoveTo(cx - 7 * k, cy + 10 * k);
                    tower.LineTo(cx - 4 * k, cy - 14 * k);
                    tower.LineTo(cx + 4 * k, cy - 14 * k);
                    tower.LineTo(cx + 7 * k, cy + 10 * k);
                    tower.Close();
                    using var white = Fill("#f4efe2");
                    c.DrawPath(tower, white);
                }
                using (var band = Fill("#c8102e"))
                {
                    // Each band is as wide as the tower at the band's lower edge or slightly
                    // wider: 12 at the lower one, 10 against 9.75 at the upper. A change to the
                    // taper needs new band widths.
                    c.DrawRect(cx - 6 * k, cy - 2 * k, 12 * k, 4 * k, band);
                    c.DrawRect(cx - 5 * k, cy - 10 * k, 10 * k, 3 * k, band);
                }
                using (var lamp = Fill(opened ? "#ffe066" : "#5a6a78")) c.DrawCircle(cx, cy - 17 * k, 4 * k, lamp);
                break;
            default:
                throw new FormatException($"unknown npc look \"{look}\"");
        }
    }

    private static void Event(SKCanvas c, float w, float h, string look)
    {
        // Event markers are laid out on 32 units rather than 48, so offsets must stay within 16 of
        // the centre; the bolt and the whale's tail reach 15.
        var k = Math.Min(w, h) / 32f;
        var cx = w / 2;
        var cy = h / 2;
        switch (look)
        {
            case "treasure":
                using (var chest = Fill("#8a5a2b")) c.DrawRoundRect(cx - 9 * k, cy - 4 * k, 18 * k, 12 * k, 2 * k, 2 * k, chest);
                using (var lid = Fill("#b07d3c")) c.DrawRoundRect(cx - 9 * k, cy - 9 * k, 18 * k, 6 * k, 3 * k, 3 * k, lid);
                // The clasp comes last, as it lies across the seam between lid and chest.
                using (var gold = Fill("#f2c14e")) c.DrawRect(cx - 2 * k, cy - 5 * k, 4 * k, 5 * k, gold);
                break;
            case "storm":
                using (var cloud = Fill("#5a6a78"))
                {
                    c.DrawCircle(cx - 5 * k, cy - 3 * k, 6 * k, cloud);
                    c.DrawCircle(cx + 4 * k, cy - 5 * k, 7 * k, cloud);
                    // The bar fills the gap below the two circles and gives the cloud a flat base.
                    c.DrawRect(cx - 11 * k, cy - 3 * k, 22 * k, 6 * k, cloud);
                }
                using (var bolt = new SKPath())
                {
                    // The bolt starts one unit above the cloud's base, so it seems to come out of
                    // it.
                    bolt.MoveTo(cx + 1 * k, cy + 2 * k);
                    bolt.LineTo(cx - 4 * k, cy + 10 * k);
                    bolt.LineTo(cx, cy + 9 * k);
                    bolt.LineTo(cx - 2 * k, cy + 15 * k);
                    bolt.LineTo(cx + 5 * k, cy + 6 * k);
                    bolt.LineTo(cx + 1 * k, cy + 7 * k);
                    bolt.Close();
                    using var yellow = Fill("#ffe066");
                    c.DrawPath(bolt, yellow);
                }
                break;
            case "whale":
                using (var body = Fill("#34546e")) c.DrawOval(cx, cy + 3 * k, 12 * k, 6 * k, body);
                using (var tail = new SKPath())
                {
                    // The tail's tip lies inside the body, which reaches 12 units from the centre,
                    // and both share one colour, so they read as one shape.
                    tail.MoveTo(cx + 10 * k, cy + 3 * k);
                    tail.LineTo(cx + 15 * k, cy - 3 * k);
                    tail.LineTo(cx + 15 * k, cy + 8 * k);
                    tail.Close();
                    using var dark = Fill("#34546e");
                    c.DrawPath(tail, dark);
                }
                using (var spout = Stroke("#d9eef5", 2 * k))
                {
                    c.DrawLine(cx - 4 * k, cy - 3 * k, cx - 6 * k, cy - 11 * k, spout);
                    c.DrawLine(cx - 4 * k, cy - 3 * k, cx - 1 * k, cy - 11 * k, spout);
                }
                break;
            default:
                throw new FormatException($"unknown event look \"{look}\"");
        }
    }
}
