/*
 * Turns a JSON sprite-sheet description into a PNG and its sprite entries by handing
 * SpriteSheetPainter a callback that draws one sprite. The callback, Draw, reads the sprite's
 * kind, settles its colours and calls the painter for that kind; a kind it has no case for goes to
 * CityLifeArt.TryDraw, and if that declines too, the build gets a FormatException. Painters work
 * in a local space from (0, 0) to (w, h) with y growing downwards, and share no state. Within a
 * painter later shapes cover earlier ones, so the order of the draw calls is part of the picture.
 */
using System.Text.Json;
using SkiaSharp;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler;

/// <summary>
/// Draws the harbour city's art from a ".cityart.json" description, so buildings, roads and the sea are
/// code rather than binaries:
/// <code>
/// { "width": 512, "height": 256, "pixelsPerUnit": 32,
///   "sprites": [ { "name": "shop_bottom", "kind": "storeyBottom", "rect": [0, 0, 64, 32], "pivot": [0.5, 0],
///                  "wall": "#d9a066", "night": false } ] }
/// </code>
/// Kinds: "ground" (land, sea, quay and roads of the whole map), "storeyBottom", "storey", "roof",
/// "hall" (the town hall), "market", "office" (one-piece buildings), "pole", "cloth", "veil" (the night
/// overlay), "tree". Walls and roofs take "wall" and "roof" colours; "night" draws the dark variant with lit
/// windows. Everything is drawn from fixed shapes, so the same description gives the same pixels.
/// </summary>
public static class CityArtGenerator
{
    public static (byte[] Png, List<SubAssetEntry> Sprites, int Width, int Height) Generate(string json) =>
        SpriteSheetPainter.Paint(json, 32f, (c, s, n, w, h, _) => Draw(c, s, n, w, h));

    /// <summary>
    /// The fallback serves both a missing key and a JSON null, since GetString returns null for the
    /// latter. A value that is not a string, or text that is no colour, throws.
    /// </summary>
    private static SKColor Colour(JsonElement s, string key, string fallback) =>
        SKColor.Parse(s.TryGetProperty(key, out var v) ? v.GetString() ?? fallback : fallback);

    /// <summary>
    /// The paint wraps a native object and belongs to the caller, which is why the callers hold it
    /// in a using.
    /// </summary>
    private static SKPaint Fill(SKColor c) => new() { Color = c, Style = SKPaintStyle.Fill, IsAntialias = true };

    /// <summary>
    /// Scales the three colour channels and keeps alpha; the cast drops fractions, so 232 * 0.42 =
    /// 97.44 gives 97. The clamp matters for factors above 1, such as the 1.12 in Hall, where 232
    /// would become 259 and no longer fit a byte.
    /// </summary>
    private static SKColor Shade(SKColor c, float k) =>
        new((byte)Math.Clamp(c.Red * k, 0, 255), (byte)Math.Clamp(c.Green * k, 0, 255), (byte)Math.Clamp(c.Blue * k, 0, 255), c.Alpha);

    private static void Draw(SKCanvas c, JsonElement s, string name, float w, float h)
    {
        // A missing "kind" throws here, while a null one falls through to the default case and
        // ends as the FormatException.
        var kind = s.GetProperty("kind").GetString();
        var night = s.TryGetProperty("night", out var n) && n.GetBoolean();
        var wall = Colour(s, "wall", "#e8d5b0");
        var roof = Colour(s, "roof", "#b5523b");
        // Wall and roof are darkened once, here, so painters receive final colours and need the
        // night flag just for windows and their own fixed colours. The default wall (232, 213,
        // 176) becomes (97, 89, 73).
        if (night) { wall = Shade(wall, 0.42f); roof = Shade(roof, 0.42f); }
        switch (kind)
        {
            case "ground": Ground(c, w, h); break;
            case "storeyBottom": Storey(c, w, h, wall, night, shopFront: true); break;
            case "storey": Storey(c, w, h, wall, night, shopFront: false); break;
            case "roof": Roof(c, w, h, roof); break;
            case "hall": Hall(c, w, h, wall, roof, night, s.TryGetProperty("towers", out var t) ? t.GetInt32() : 1); break;
            case "market": Market(c, w, h, wall, roof, night); break;
            case "office": Office(c, w, h, wall, roof, night); break;
            case "pole": using (var p = Fill(SKColor.Parse("#5a4630"))) c.DrawRect(w / 2 - 1.5f, 0, 3, h, p); break;
            // Reads "wall" again because the local copy has another fallback and may already be
            // darkened; a cloth therefore keeps its colour at night.
            case "cloth": Cloth(c, w, h, Colour(s, "wall", "#c8102e")); break;
            // A six-digit colour is fully opaque, so the sprite itself carries no transparency.
            case "veil": using (var p = Fill(SKColor.Parse("#0a1430"))) c.DrawRect(0, 0, w, h, p); break;
            case "tree": Tree(c, w, h, night); break;
            default:
                // False from TryDraw means that nothing was drawn, so throwing here leaves no
                // half-painted kind behind.
                if (!CityLifeArt.TryDraw(c, s, kind, w, h)) throw new FormatException($"sprite {name}: unknown kind \"{kind}\"");
                break;
        }
    }

    // The map seen from above at a slant: grass, a sea along the south with a quay, and a grid of roads.
    private static void Ground(SKCanvas c, float w, float h)
    {
        using (var grass = Fill(SKColor.Parse("#7fae5a"))) c.DrawRect(0, 0, w, h, grass);
        // Lays a checkerboard: even rows start at x = 0 and odd rows at 24, and the step of 48
        // leaves every other 24-pixel square in the base green.
        using (var light = Fill(SKColor.Parse("#8dbb66")))
            for (var y = 0; y < h; y += 24)
                for (var x = ((y / 24) % 2) * 24; x < w; x += 48)
                    c.DrawRect(x, y, 24, 24, light);
        var seaTop = h * 0.78f;
        using (var sand = Fill(SKColor.Parse("#d8c48f"))) c.DrawRect(0, seaTop - 14, w, 14, sand);
        using (var sea = Fill(SKColor.Parse("#2b6f93"))) c.DrawRect(0, seaTop, w, h - seaTop, sea);
        // Angles run clockwise from the right, so 200 to 340 degrees traces the upper part of each
        // oval, and without the centre lines it reads as a wave crest.
        using (var wave = new SKPaint { Color = SKColor.Parse("#5a9cc0"), Style = SKPaintStyle.Stroke, StrokeWidth = 2, IsAntialias = true })
            for (var y = seaTop + 16; y < h; y += 22)
                for (var x = ((int)y % 44 == 0 ? 0 : 20); x < w; x += 60)
                    c.DrawArc(new SKRect(x, y, x + 24, y + 10), 200, 140, false, wave);
        // Drawn after sand and sea because it covers both: the quay reaches from 14 above the
        // waterline to 16 below it, and a narrow jetty runs on into the water.
        using (var quay = Fill(SKColor.Parse("#9b948a")))
        {
            c.DrawRect(w * 0.30f, seaTop - 14, w * 0.40f, 30, quay);
            c.DrawRect(w * 0.45f, seaTop, w * 0.05f, h * 0.12f, quay);
        }
        using var road = Fill(SKColor.Parse("#5b5f66"));
        using var line = new SKPaint { Color = SKColor.Parse("#e6e1c8"), Style = SKPaintStyle.Stroke, StrokeWidth = 2, PathEffect = SKPathEffect.CreateDash([10, 10], 0) };
        float roadW = 26;
        // Each fraction is a road's centre line, hence the half width taken off. All of these
        // roads are finished before the crossing ones start.
        foreach (var fy in new[] { 0.22f, 0.47f, 0.70f })
        {
            var y = h * fy;
            c.DrawRect(0, y - roadW / 2, w, roadW, road);
            c.DrawLine(0, y, w, y, line);
        }
        // These roads stop where the sand begins. Coming second, their surface hides the east-west
        // dashes at each crossing, so just one dashed line passes through it.
        foreach (var fx in new[] { 0.18f, 0.50f, 0.82f })
        {
            var x = w * fx;
            c.DrawRect(x - roadW / 2, 0, roadW, seaTop - 14, road);
            c.DrawLine(x, 0, x, seaTop - 14, line);
        }
        // Centred on the crossing at (0.5, 0.47) and drawn last to hide the road lines there. Its
        // size is a fixed 120 by 72 pixels and does not grow with the map.
        using var plaza = Fill(SKColor.Parse("#cdbf9c"));
        c.DrawOval(new SKRect(w * 0.5f - 60, h * 0.47f - 36, w * 0.5f + 60, h * 0.47f + 36), plaza);
    }

    private static void Windows(SKCanvas c, float x0, float y0, float x1, float y1, int columns, bool night, int seed)
    {
        // Splits the span into 2 * columns + 1 equal slots and fills the odd ones, which leaves
        // wall between the windows and at both ends. Three columns over 53.76 pixels give slots of
        // 7.68, with windows at 7.68, 23.04 and 38.4.
        var ww = (x1 - x0) / (columns * 2 + 1);
        for (var i = 0; i < columns; i++)
        {
            // A fixed formula in place of a random choice keeps builds repeatable. In any five
            // neighbouring columns exactly one stays dark: with seed 3 the values modulo 5 are 4,
            // 1, 3, 0, 2, so the fourth is dark.
            var lit = night && ((i * 7 + seed * 3) % 5 != 0);
            using var p = Fill(lit ? SKColor.Parse("#ffd76a") : night ? SKColor.Parse("#1b2233") : SKColor.Parse("#8fc4de"));
            c.DrawRect(x0 + ww * (2 * i + 1), y0, ww, y1 - y0, p);
        }
    }

    // A storey seen from the front with its east side in shade (the right seventh of the sprite).
    private static void Storey(SKCanvas c, float w, float h, SKColor wall, bool night, bool shopFront)
    {
        // The shaded side takes 16% of the width, 10.24 of 64 pixels; front, awning and windows
        // are measured against what remains.
        var side = w * 0.16f;
        using (var front = Fill(wall)) c.DrawRect(0, 0, w - side, h, front);
        using (var shade = Fill(Shade(wall, 0.72f))) c.DrawRect(w - side, 0, side, h, shade);
        using (var ledge = Fill(Shade(wall, 0.6f))) c.DrawRect(0, 0, w, 2, ledge);
        if (shopFront)
        {
            using (var awning = Fill(night ? SKColor.Parse("#6a2a2a") : SKColor.Parse("#c0392b")))
                for (var x = 0f; x < w - side; x += 10) c.DrawRect(x, h * 0.18f, 5, h * 0.14f, awning);
            using (var glass = Fill(night ? SKColor.Parse("#ffcf5a") : SKColor.Parse("#a6d3e8"))) c.DrawRect(w * 0.08f, h * 0.42f, w * 0.5f, h * 0.45f, glass);
            using (var door = Fill(Shade(wall, 0.45f))) c.DrawRect(w * 0.62f, h * 0.45f, w * 0.14f, h * 0.55f, door);
        }
        else
        {
            // The height serves as seed, so storeys of equal height light the same windows; at
            // height 32 the third one is dark.
            Windows(c, 0, h * 0.25f, w - side, h * 0.75f, 3, night, (int)h);
        }
    }

    private static void Roof(SKCanvas c, float w, float h, SKColor roof)
    {
        using var path = new SKPath();
        // A trapezoid: full width at the eaves, drawn in by 12% on each side at the top.
        path.MoveTo(0, h); path.LineTo(w * 0.12f, 0); path.LineTo(w * 0.88f, 0); path.LineTo(w, h); path.Close();
        using (var p = Fill(roof)) c.DrawPath(path, p);
        using var tile = new SKPaint { Color = Shade(roof, 0.75f), Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f };
        for (var y = h * 0.3f; y < h; y += h * 0.3f) c.DrawLine(0, y, w, y, tile);
    }

    private static void Gable(SKCanvas c, float x0, float x1, float top, float bottom, SKColor roof)
    {
        using var path = new SKPath();
        // The apex lies midway between x0 and x1. Callers pass the top of the wall as bottom, so
        // that the two shapes meet.
        path.MoveTo(x0, bottom); path.LineTo((x0 + x1) / 2, top); path.LineTo(x1, bottom); path.Close();
        using var p = Fill(roof);
        c.DrawPath(path, p);
    }

    private static void Hall(SKCanvas c, float w, float h, SKColor wall, SKColor roof, bool night, int towers)
    {
        var body = h * 0.45f;
        using (var f = Fill(wall)) c.DrawRect(w * 0.06f, h - body, w * 0.88f, body, f);
        using (var steps = Fill(Shade(wall, 0.8f))) c.DrawRect(w * 0.3f, h - 6, w * 0.4f, 6, steps);
        using (var col = Fill(Shade(wall, 1.12f)))
            for (var i = 0; i < 6; i++) c.DrawRect(w * (0.14f + i * 0.14f), h - body + 8, 5, body - 14, col);
        // Drawn after the columns, so windows cover them where the two overlap.
        Windows(c, w * 0.06f, h - body + 14, w * 0.94f, h - body * 0.45f, 5, night, 3);
        Gable(c, w * 0.02f, w * 0.98f, h - body - h * 0.16f, h - body, roof);
        for (var i = 0; i < towers; i++)
        {
            // One tower stands in the middle, two at 0.25 and 0.75 of the width. A third would be
            // centred at 1.25, outside the sprite, so the layout suits zero to two.
            var cx = towers == 1 ? w / 2 : w * (0.25f + 0.5f * i);
            // The foot ends at 0.51 of the height, inside the gable already drawn (0.39 to 0.55),
            // so the tower seems to rise out of the roof.
            using (var t = Fill(Shade(wall, 0.92f))) c.DrawRect(cx - w * 0.07f, h * 0.08f, w * 0.14f, h - body - h * 0.12f, t);
            using (var clock = Fill(night ? SKColor.Parse("#ffe9a0") : SKColors.White)) c.DrawCircle(cx, h * 0.22f, w * 0.04f, clock);
            Gable(c, cx - w * 0.09f, cx + w * 0.09f, 0, h * 0.1f, roof);
        }
    }

    private static void Market(SKCanvas c, float w, float h, SKColor wall, SKColor roof, bool night)
    {
        var body = h * 0.55f;
        using (var f = Fill(wall)) c.DrawRect(w * 0.05f, h - body, w * 0.9f, body, f);
        for (var i = 0; i < 4; i++)
        {
            var x = w * (0.1f + i * 0.21f);
            using var stall = Fill(night ? SKColor.Parse("#ffcf5a") : (i % 2 == 0 ? SKColor.Parse("#f4d35e") : SKColor.Parse("#ee964b")));
            c.DrawRect(x, h - body * 0.6f, w * 0.15f, body * 0.6f, stall);
        }
        using var path = new SKPath();
        path.MoveTo(0, h - body); path.LineTo(w * 0.5f, h * 0.08f); path.LineTo(w, h - body); path.Close();
        using (var p = Fill(roof)) c.DrawPath(path, p);
        using var stripe = new SKPaint { Color = night ? Shade(SKColors.White, 0.4f) : SKColors.White, StrokeWidth = 4, Style = SKPaintStyle.Stroke };
        // The stripes fan out from the ridge to the eaves at sixths of the width; 0 and 6 are left
        // out because they would run along the roof's own edges.
        for (var i = 1; i < 6; i++) c.DrawLine(w * 0.5f, h * 0.08f, w * i / 6f, h - body, stripe);
    }

    private static void Office(SKCanvas c, float w, float h, SKColor wall, SKColor roof, bool night)
    {
        var body = h * 0.7f;
        using (var f = Fill(wall)) c.DrawRect(w * 0.1f, h - body, w * 0.8f, body, f);
        // The row number is the seed, which moves the dark window one column to the right on each
        // lower floor. A window is 0.2 * body - 8 high, so the sprite must be taller than about 57
        // pixels for it to have any height.
        for (var row = 0; row < 3; row++)
            Windows(c, w * 0.1f, h - body + 8 + row * body * 0.28f, w * 0.9f, h - body + body * 0.2f + row * body * 0.28f, 4, night, row);
        Gable(c, w * 0.05f, w * 0.95f, h - body - h * 0.18f, h - body, roof);
        using (var anchor = new SKPaint { Color = night ? SKColor.Parse("#ffe9a0") : SKColor.Parse("#1d4e6e"), StrokeWidth = 3, Style = SKPaintStyle.Stroke, IsAntialias = true })
        {
            c.DrawCircle(w / 2, h - body - h * 0.08f, 4, anchor);
            c.DrawLine(w / 2, h - body - h * 0.06f, w / 2, h - body + 2, anchor);
        }
    }

    private static void Cloth(SKCanvas c, float w, float h, SKColor colour)
    {
        using var path = new SKPath();
        // The edge at x = 0 is straight and full height, while the free edge spans 0.1 to 0.9 of
        // it; opposite pulls of the two control points make the ripple.
        path.MoveTo(0, 0); path.CubicTo(w * 0.4f, h * 0.1f, w * 0.6f, -h * 0.1f, w, h * 0.1f);
        path.LineTo(w, h * 0.9f); path.CubicTo(w * 0.6f, h * 0.7f, w * 0.4f, h * 1.1f, 0, h); path.Close();
        using (var p = Fill(colour)) c.DrawPath(path, p);
        using var star = Fill(SKColors.White);
        c.DrawCircle(w * 0.45f, h * 0.5f, h * 0.18f, star);
    }

    private static void Tree(SKCanvas c, float w, float h, bool night)
    {
        // The trunk comes first so the crown hides its top, which works while the sprite is wider
        // than half its height.
        using (var trunk = Fill(SKColor.Parse("#6b4a2b"))) c.DrawRect(w / 2 - 3, h * 0.6f, 6, h * 0.4f, trunk);
        using var leaves = Fill(night ? SKColor.Parse("#24402a") : SKColor.Parse("#3f7d3a"));
        c.DrawCircle(w / 2, h * 0.4f, w * 0.4f, leaves);
    }
}
