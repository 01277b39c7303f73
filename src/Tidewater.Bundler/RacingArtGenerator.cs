/*
 * Paints sprites from fixed vector shapes onto a sheet. Generate hands the description to the
 * sheet painter with a callback, and Draw picks the shape method from the sprite's "kind". The
 * shape methods work from (0, 0) to the given width and height, mostly in fractions of them, so
 * one shape fits different rectangles. Later drawing covers earlier drawing, so the order of calls
 * within a method is part of the picture.
 */
using System.Text.Json;
using SkiaSharp;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler;

/// <summary>
/// Draws the racing mini-game's art from a ".raceart.json" description, seen from straight above with
/// the road running up the screen:
/// <code>
/// { "width": 512, "height": 256, "pixelsPerUnit": 100,
///   "sprites": [ { "name": "player", "kind": "car", "rect": [0, 0, 100, 200], "body": "#d23c2e" } ] }
/// </code>
/// Kinds: "road" (asphalt with lane dashes, kerbs and grass verges; "verge" is the verge width in pixels),
/// "car" (a saloon in "body" colour, nose up), "truck" (a cab and a box), "boost" (a lightning token),
/// "shield" (a shield token), "fire" (a flame tongue, base down), "finish" (a chequered band), "spark".
/// Fixed shapes only, so one description always gives the same pixels.
/// </summary>
public static class RacingArtGenerator
{
    public static (byte[] Png, List<SubAssetEntry> Sprites, int Width, int Height) Generate(string json) =>
        SpriteSheetPainter.Paint(json, 100f, (c, s, n, w, h, _) => Draw(c, s, n, w, h));

    /// <summary>
    /// The fallback covers a missing key and an explicit null. Text that is present but is not a
    /// colour makes the parse throw instead.
    /// </summary>
    private static SKColor Colour(JsonElement s, string key, string fallback) =>
        SKColor.Parse(s.TryGetProperty(key, out var v) ? v.GetString() ?? fallback : fallback);

    private static SKPaint Fill(SKColor c) => new() { Color = c, Style = SKPaintStyle.Fill, IsAntialias = true };

    /// <summary>
    /// Scales brightness and keeps alpha: below 1 darkens, above 1 lightens. The clamp matters when
    /// lightening, for example red 210 × 1.35 = 283.5 is held at 255 because a byte cannot take it.
    /// </summary>
    private static SKColor Shade(SKColor c, float k) =>
        new((byte)Math.Clamp(c.Red * k, 0, 255), (byte)Math.Clamp(c.Green * k, 0, 255), (byte)Math.Clamp(c.Blue * k, 0, 255), c.Alpha);

    private static void Draw(SKCanvas c, JsonElement s, string name, float w, float h)
    {
        // Parsed before the kind is known, so an invalid "body" fails even for kinds that do not
        // use it.
        var body = Colour(s, "body", "#d23c2e");
        switch (s.GetProperty("kind").GetString())
        {
            // Without "verge" the strip on either side is 5% of the width, which is 25.6 pixels on
            // a 512 pixel road.
            case "road": Road(c, w, h, s.TryGetProperty("verge", out var v) ? v.GetSingle() : w * 0.05f); break;
            case "car": Car(c, w, h, body); break;
            case "truck": Truck(c, w, h, body); break;
            case "boost": Boost(c, w, h); break;
            case "shield": Shield(c, w, h); break;
            case "fire": Fire(c, w, h); break;
            case "finish": Finish(c, w, h); break;
            case "spark": Spark(c, w, h); break;
            default: throw new FormatException($"sprite {name}: unknown kind \"{s.GetProperty("kind").GetString()}\"");
        }
    }

    // One road piece: seamless top to bottom, so stacked pieces read as one road.
    private static void Road(SKCanvas c, float w, float h, float verge)
    {
        // Grass fills the whole piece first. The asphalt and kerbs are painted over it, leaving
        // green only at the outer edges.
        using (var grass = Fill(SKColor.Parse("#4f8a3c"))) c.DrawRect(0, 0, w, h, grass);
        using (var tuft = Fill(SKColor.Parse("#5f9c49")))
            for (var y = 8f; y < h; y += 32)
                for (var x = 4f; x < verge - 4; x += 14)
                {
                    // The remainder of x shifts the tufts by 0, 4 or 8 pixels, so they do not line
                    // up: x = 4, 18, 32 gives 4, 0, 8. The right side is mirrored and 16 pixels
                    // lower. A verge of 8 pixels or less gets no tufts.
                    c.DrawCircle(x, y + (x % 3) * 4, 3, tuft);
                    c.DrawCircle(w - x, y + 16 + (x % 3) * 4, 3, tuft);
                }
        // The kerb takes the inner 35% of the verge, not of the asphalt, so widening it eats into
        // the grass and leaves the lanes alone.
        var kerb = verge * 0.35f;
        using (var asphalt = Fill(SKColor.Parse("#4a4d54"))) c.DrawRect(verge, 0, w - 2 * verge, h, asphalt);
        // The rows are 23 apart, an odd step, so the whole part of y alternates between odd and
        // even and every other row is shifted by 17 pixels.
        using (var grain = Fill(SKColor.Parse("#53565e")))
            for (var y = 5f; y < h; y += 23)
                for (var x = verge + ((int)y % 2) * 17 + 9; x < w - verge; x += 41)
                    c.DrawRect(x, y, 6, 3, grain);
        using (var red = Fill(SKColor.Parse("#c8322b")))
        using (var white = Fill(SKColor.Parse("#f2efe6")))
        {
            // An even number of blocks starts red and ends white, so the colours keep alternating
            // where two pieces are stacked. An odd number would put two reds together at the
            // joint.
            var step = h / 16;
            for (var i = 0; i < 16; i++)
            {
                var p = i % 2 == 0 ? red : white;
                c.DrawRect(verge - kerb, i * step, kerb, step, p);
                c.DrawRect(w - verge, i * step, kerb, step, p);
            }
        }
        using var edge = new SKPaint { Color = SKColor.Parse("#f2efe6"), Style = SKPaintStyle.Fill };
        c.DrawRect(verge + 6, 0, 6, h, edge);
        c.DrawRect(w - verge - 12, 0, 6, h, edge);
        using var dash = Fill(SKColor.Parse("#e8d36a"));
        // The asphalt is split into three equal lanes, which needs two dashed lines. Subtracting 3
        // below centres the 6 pixel dash on the boundary.
        var lane = (w - 2 * verge) / 3;
        for (var k = 1; k < 3; k++)
        {
            var x = verge + k * lane - 3;
            // Dashes are h/16 long and repeat every h/8, so gaps are h/16 too. Starting at h/32
            // leaves half a gap at both ends, and two stacked pieces join with one full gap.
            for (var y = h / 32; y < h; y += h / 8)
                c.DrawRect(x, y, 6, h / 16, dash);
        }
    }

    private static void Car(SKCanvas c, float w, float h, SKColor body)
    {
        // The shadow reaches 0.96 of the width while the body stops at 0.9, so it shows along the
        // right side.
        using (var shadow = Fill(new SKColor(0, 0, 0, 70))) c.DrawRoundRect(w * 0.1f, h * 0.05f, w * 0.86f, h * 0.92f, w * 0.2f, w * 0.2f, shadow);
        using (var tyre = Fill(SKColor.Parse("#1d1d1f")))
        {
            // Tyres go down before the body. They start at 2% of the width and the body at 10%, so
            // only their outer part stays visible.
            foreach (var fy in new[] { 0.16f, 0.68f })
            {
                c.DrawRoundRect(w * 0.02f, h * fy, w * 0.16f, h * 0.16f, 4, 4, tyre);
                c.DrawRoundRect(w * 0.82f, h * fy, w * 0.16f, h * 0.16f, 4, 4, tyre);
            }
        }
        using (var paint = Fill(body)) c.DrawRoundRect(w * 0.1f, h * 0.03f, w * 0.8f, h * 0.94f, w * 0.28f, w * 0.28f, paint);
        // The dark cabin spans 0.30 to 0.72 of the height. The two windows drawn next overlap its
        // front and rear ends, so no body colour shows between them.
        using (var dark = Fill(Shade(body, 0.7f))) c.DrawRoundRect(w * 0.2f, h * 0.3f, w * 0.6f, h * 0.42f, w * 0.12f, w * 0.12f, dark);
        using (var glass = Fill(SKColor.Parse("#9fd0e8")))
        {
            c.DrawRoundRect(w * 0.22f, h * 0.24f, w * 0.56f, h * 0.1f, 6, 6, glass);
            c.DrawRoundRect(w * 0.24f, h * 0.7f, w * 0.52f, h * 0.07f, 6, 6, glass);
        }
        using (var stripe = Fill(Shade(body, 1.35f))) c.DrawRect(w * 0.44f, h * 0.03f, w * 0.12f, h * 0.2f, stripe);
        using (var lamp = Fill(SKColor.Parse("#fff4b0")))
        {
            // Ovals take a centre and radii, unlike the rectangles around them, so 0.24 and 0.76
            // are the lamp centres, mirrored about the middle.
            c.DrawOval(w * 0.24f, h * 0.06f, w * 0.09f, h * 0.025f, lamp);
            c.DrawOval(w * 0.76f, h * 0.06f, w * 0.09f, h * 0.025f, lamp);
        }
        using var tail = Fill(SKColor.Parse("#e0302a"));
        c.DrawRect(w * 0.18f, h * 0.93f, w * 0.16f, h * 0.03f, tail);
        c.DrawRect(w * 0.66f, h * 0.93f, w * 0.16f, h * 0.03f, tail);
    }

    private static void Truck(SKCanvas c, float w, float h, SKColor body)
    {
        // The tyres reach the sprite's side edges, and the cab and box are inset by 8% and 6%.
        // Drawn first, the tyres show only in those margins.
        using (var tyre = Fill(SKColor.Parse("#1d1d1f")))
            foreach (var fy in new[] { 0.08f, 0.5f, 0.78f })
            {
                c.DrawRect(0, h * fy, w * 0.12f, h * 0.12f, tyre);
                c.DrawRect(w * 0.88f, h * fy, w * 0.12f, h * 0.12f, tyre);
            }
        // Only the cab takes the body colour. It ends at 0.24 of the height and the box starts at
        // 0.26, leaving a narrow gap between them.
        using (var cab = Fill(body)) c.DrawRoundRect(w * 0.08f, 0, w * 0.84f, h * 0.24f, w * 0.14f, w * 0.14f, cab);
        using (var glass = Fill(SKColor.Parse("#9fd0e8"))) c.DrawRect(w * 0.16f, h * 0.04f, w * 0.68f, h * 0.06f, glass);
        using (var box = Fill(SKColor.Parse("#d9d4c7"))) c.DrawRect(w * 0.06f, h * 0.26f, w * 0.88f, h * 0.74f, box);
        using var rib = Fill(SKColor.Parse("#b9b3a4"));
        // Ribs run from 0.32 of the height in steps of 0.09, so eight fit, the last at 0.95.
        for (var y = h * 0.32f; y < h; y += h * 0.09f)
            c.DrawRect(w * 0.06f, y, w * 0.88f, 3, rib);
    }

    /// <summary>
    /// Shared background for the boost and shield tokens, to be drawn before their symbol. Sizes
    /// follow the shorter side, so it stays round in an oblong sprite. The ring covers radii 0.385
    /// to 0.455 of that side, just inside the disc's 0.46.
    /// </summary>
    private static void Token(SKCanvas c, float w, float h, SKColor ring)
    {
        using (var back = Fill(SKColor.Parse("#1e2a3a"))) c.DrawCircle(w / 2, h / 2, MathF.Min(w, h) * 0.46f, back);
        using var line = new SKPaint { Color = ring, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Min(w, h) * 0.07f, IsAntialias = true };
        c.DrawCircle(w / 2, h / 2, MathF.Min(w, h) * 0.42f, line);
    }

    private static void Boost(SKCanvas c, float w, float h)
    {
        Token(c, w, h, SKColor.Parse("#ffb400"));
        using var bolt = Fill(SKColor.Parse("#ffd23f"));
        using var path = new SKPath();
        // The bolt is one closed six-point outline. It scales with width and height separately, so
        // an oblong sprite stretches it while the token behind stays round.
        path.MoveTo(w * 0.56f, h * 0.14f);
        path.LineTo(w * 0.3f, h * 0.54f);
        path.LineTo(w * 0.48f, h * 0.54f);
        path.LineTo(w * 0.4f, h * 0.86f);
        path.LineTo(w * 0.7f, h * 0.42f);
        path.LineTo(w * 0.52f, h * 0.42f);
        path.Close();
        c.DrawPath(path, bolt);
    }

    private static void Shield(SKCanvas c, float w, float h)
    {
        Token(c, w, h, SKColor.Parse("#4fc3f7"));
        using var fill = Fill(SKColor.Parse("#81d4fa"));
        using var path = new SKPath();
        path.MoveTo(w * 0.5f, h * 0.16f);
        path.LineTo(w * 0.76f, h * 0.28f);
        // The second curve mirrors this one about x = 0.5, with 0.76 against 0.24 and 0.64 against
        // 0.36. Change the two together to keep the shield symmetrical.
        path.CubicTo(w * 0.76f, h * 0.58f, w * 0.64f, h * 0.74f, w * 0.5f, h * 0.86f);
        path.CubicTo(w * 0.36f, h * 0.74f, w * 0.24f, h * 0.58f, w * 0.24f, h * 0.28f);
        path.Close();
        c.DrawPath(path, fill);
        using var cross = Fill(SKColor.Parse("#0d47a1"));
        c.DrawRect(w * 0.46f, h * 0.3f, w * 0.08f, h * 0.4f, cross);
        c.DrawRect(w * 0.34f, h * 0.42f, w * 0.32f, h * 0.08f, cross);
    }

    // Base at the bottom of the sprite, tongue reaching up.
    private static void Fire(SKCanvas c, float w, float h)
    {
        // Three nested flames, largest first so that the smaller ones stay visible. The base stays
        // at h and the tip sits at h × (1 − k), which is 0, 0.3h and 0.6h. The slight transparency
        // lets the layers blend.
        foreach (var (k, colour) in new[] { (1f, "#e8451e"), (0.7f, "#ff8f1f"), (0.4f, "#ffe066") })
        {
            using var p = new SKPaint { Style = SKPaintStyle.Fill, IsAntialias = true, Color = SKColor.Parse(colour).WithAlpha(220) };
            using var path = new SKPath();
            path.MoveTo(w * 0.5f, h * (1 - k));
            path.CubicTo(w * (0.5f + 0.5f * k), h * (1 - 0.6f * k), w * (0.5f + 0.45f * k), h, w * 0.5f, h);
            path.CubicTo(w * (0.5f - 0.45f * k), h, w * (0.5f - 0.5f * k), h * (1 - 0.6f * k), w * 0.5f, h * (1 - k));
            path.Close();
            c.DrawPath(path, p);
        }
    }

    private static void Finish(SKCanvas c, float w, float h)
    {
        // Half the height gives two rows of square cells. A 128 by 32 band has 16 pixel cells in 8
        // columns; a width that is a multiple of the cell ends on a whole square.
        var cell = h / 2;
        using var black = Fill(SKColor.Parse("#1a1a1a"));
        using var white = Fill(SKColor.Parse("#f5f5f5"));
        for (var row = 0; row < 2; row++)
            for (var col = 0; col * cell < w; col++)
                c.DrawRect(col * cell, row * cell, cell, cell, (row + col) % 2 == 0 ? black : white);
    }

    private static void Spark(SKCanvas c, float w, float h)
    {
        using var p = new SKPaint { Color = SKColor.Parse("#ffe27a"), Style = SKPaintStyle.Stroke, StrokeWidth = 3, IsAntialias = true };
        for (var i = 0; i < 8; i++)
        {
            // Eight rays 45° apart, each from 10% to 45% of the size out from the centre, so the
            // middle stays open. In a 64 pixel square, the ray for i = 2 runs straight down from y
            // = 38.4 to 60.8.
            var a = i * MathF.PI / 4;
            c.DrawLine(w / 2 + MathF.Cos(a) * w * 0.1f, h / 2 + MathF.Sin(a) * h * 0.1f, w / 2 + MathF.Cos(a) * w * 0.45f, h / 2 + MathF.Sin(a) * h * 0.45f, p);
        }
    }
}
