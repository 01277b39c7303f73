/*
 * Paints vehicles, people, department buildings, effects and sea tiles onto a canvas supplied by
 * the caller. TryDraw is the way in: CityArtGenerator calls it for kinds it has no case for, and
 * the returned flag says whether the kind was known. Direction and frame number come from the
 * sprite's JSON and are turned into geometry on the spot. Nothing is kept between calls, so frames
 * can be drawn in any order.
 */
using System.Text.Json;
using SkiaSharp;

namespace Tidewater.Bundler;

/// <summary>
/// The moving and animated parts of the city, drawn for <see cref="CityArtGenerator"/>: "car", "van",
/// "truck" and "walker" in a direction ("dir": LU, LD, RU, RD; R faces right, U shows the back),
/// "glow" (a headlight), "department" ("sign": police, fire, hospital), "burst" and "flame" frames
/// ("frame": 0 to 4), "flagwave" frames and "seatile". Fixed shapes only, so builds repeat exactly.
/// </summary>
internal static class CityLifeArt
{
    /// <summary>
    /// The optional fields are read before the kind is looked at, so a malformed "wall" or "frame"
    /// throws even for a kind that ignores it. False is returned without touching the canvas.
    /// </summary>
    public static bool TryDraw(SKCanvas c, JsonElement s, string? kind, float w, float h)
    {
        var dir = s.TryGetProperty("dir", out var d) ? d.GetString() ?? "RD" : "RD";
        var colour = SKColor.Parse(s.TryGetProperty("wall", out var col) ? col.GetString() ?? "#c0392b" : "#c0392b");
        // The number is passed on unchecked. Flame and FlagWave repeat themselves as it grows, but
        // Burst is laid out for 0 to 4.
        int frame = s.TryGetProperty("frame", out var f) ? f.GetInt32() : 0;
        switch (kind)
        {
            case "car": Vehicle(c, w, h, dir, colour, 0.55f, false); return true;
            case "van": Vehicle(c, w, h, dir, colour, 0.75f, false); return true;
            case "truck": Vehicle(c, w, h, dir, colour, 0.7f, true); return true;
            case "walker": Walker(c, w, h, dir, colour); return true;
            case "glow": Glow(c, w, h); return true;
            case "department": Department(c, w, h, s.TryGetProperty("sign", out var sg) ? sg.GetString() ?? "police" : "police"); return true;
            case "burst": Burst(c, w, h, colour, frame); return true;
            case "flame": Flame(c, w, h, frame); return true;
            case "flagwave": FlagWave(c, w, h, colour, frame); return true;
            case "seatile": SeaTile(c, w, h); return true;
            default: return false;
        }
    }

    private static SKPaint Fill(SKColor c) => new() { Color = c, Style = SKPaintStyle.Fill, IsAntialias = true };

    /// <summary>
    /// Same arithmetic as the private Shade in CityArtGenerator; change both together or the
    /// shading of the two sets will drift apart.
    /// </summary>
    private static SKColor Shade(SKColor c, float k) =>
        new((byte)Math.Clamp(c.Red * k, 0, 255), (byte)Math.Clamp(c.Green * k, 0, 255), (byte)Math.Clamp(c.Blue * k, 0, 255), c.Alpha);

    // A vehicle from the side at a slant: body, cabin, wheels; mirrored for the left-facing directions.
    private static void Vehicle(SKCanvas c, float w, float h, string dir, SKColor body, float cabinShare, bool ladder)
    {
        // The first letter picks the side and the last one front or back. The test is
        // case-sensitive, and whatever does not start with R faces left.
        bool right = dir.StartsWith('R');
        bool back = dir.EndsWith('U');
        // Paired with the Restore at the end; without it the mirroring would carry over to
        // whatever is drawn on this canvas next.
        c.Save();
        if (!right)
        {
            // Together these map x to w - x, so the lamp at 0.9w lands at 0.1w. The order counts:
            // scaling first would push the whole drawing off to the left of the sprite.
            c.Translate(w, 0);
            c.Scale(-1, 1);
        }
        // The wheels reach 0.82 + 0.16 = 0.98 of the height, which keeps them inside the sprite.
        float wheelR = h * 0.16f, baseY = h * 0.82f;
        using (var shadow = Fill(new SKColor(0, 0, 0, 60))) c.DrawOval(new SKRect(w * 0.06f, baseY - 2, w * 0.94f, baseY + wheelR + 2), shadow);
        using (var paint = Fill(body))
            c.DrawRoundRect(new SKRect(w * 0.06f, h * 0.42f, w * 0.94f, baseY), 4, 4, paint);
        // The cabin sits towards the front; seen from the back its glass is the rear window.
        float cabinL = w * (0.94f - cabinShare * 0.9f), cabinR = w * 0.86f;
        // The right edge is fixed and a larger share moves the left edge back: 0.55 puts it at
        // 0.445w, 0.7 at 0.31w and 0.75 at 0.265w.
        using (var cabin = Fill(Shade(body, 0.85f)))
            c.DrawRoundRect(new SKRect(cabinL, h * 0.16f, cabinR, h * 0.46f), 5, 5, cabin);
        using (var glass = Fill(back ? SKColor.Parse("#7aa0b8") : SKColor.Parse("#cfe8f5")))
            c.DrawRect(new SKRect(cabinL + 3, h * 0.2f, cabinR - 3, h * 0.42f), glass);
        if (ladder)
        {
            using var steel = new SKPaint { Color = SKColor.Parse("#d8d8d8"), Style = SKPaintStyle.Stroke, StrokeWidth = 2, IsAntialias = true };
            // The ladder fills the space behind the cabin and stops 2 pixels short of it, so its
            // length follows from cabinShare. At width 64 it runs from 6.4 to 17.84, with rungs at
            // 7.68 and 13.68.
            c.DrawLine(w * 0.1f, h * 0.34f, cabinL - 2, h * 0.34f, steel);
            for (float x = w * 0.12f; x < cabinL - 2; x += 6) c.DrawLine(x, h * 0.3f, x, h * 0.38f, steel);
        }
        // One rectangle serves as headlight or tail light; the colour alone tells whether the
        // vehicle is coming or going.
        using (var front = Fill(back ? SKColor.Parse("#ff5a4a") : SKColor.Parse("#fff3b0")))
            c.DrawRect(new SKRect(w * 0.9f, h * 0.5f, w * 0.95f, h * 0.62f), front);
        using (var tyre = Fill(SKColor.Parse("#222428")))
        {
            c.DrawCircle(w * 0.25f, baseY, wheelR, tyre);
            c.DrawCircle(w * 0.75f, baseY, wheelR, tyre);
        }
        c.Restore();
    }

    private static void Walker(SKCanvas c, float w, float h, string dir, SKColor coat)
    {
        bool right = dir.StartsWith('R');
        bool back = dir.EndsWith('U');
        float cx = w / 2;
        // The legs are drawn before the coat, which covers their tops. Widths are fixed pixels
        // while heights scale with the sprite.
        using (var legs = Fill(SKColor.Parse("#3b3f4a")))
        {
            c.DrawRect(cx - 3, h * 0.62f, 2.5f, h * 0.36f, legs);
            c.DrawRect(cx + 0.5f, h * 0.62f, 2.5f, h * 0.36f, legs);
        }
        using (var body = Fill(coat)) c.DrawRoundRect(new SKRect(cx - 4.5f, h * 0.3f, cx + 4.5f, h * 0.66f), 2, 2, body);
        using (var head = Fill(SKColor.Parse("#f1c7a0"))) c.DrawCircle(cx, h * 0.2f, h * 0.12f, head);
        // The figure is symmetrical, so no mirroring is needed: from the front the eye shifts 2
        // pixels to the facing side, and from behind LU and RU give the same picture.
        if (back)
        {
            using var hair = Fill(SKColor.Parse("#4a3020"));
            c.DrawCircle(cx, h * 0.18f, h * 0.11f, hair);
        }
        else
        {
            using var eye = Fill(SKColor.Parse("#202020"));
            c.DrawCircle(cx + (right ? 2 : -2), h * 0.19f, 1, eye);
        }
    }

    private static void Glow(SKCanvas c, float w, float h)
    {
        // The last stop has zero alpha and Clamp extends it past the radius, so the corners stay
        // transparent and the filled rectangle shows no edge.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), Math.Min(w, h) / 2,
            [new SKColor(255, 244, 170, 230), new SKColor(255, 230, 120, 90), new SKColor(255, 220, 100, 0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRect(0, 0, w, h, p);
    }

    private static void Department(SKCanvas c, float w, float h, string sign)
    {
        // Any sign other than "fire" or "hospital" takes the police colours rather than failing.
        var (wall, accent) = sign switch
        {
            "fire" => (SKColor.Parse("#c9a27e"), SKColor.Parse("#d62828")),
            "hospital" => (SKColor.Parse("#f2f2ee"), SKColor.Parse("#d62828")),
            _ => (SKColor.Parse("#aab7c4"), SKColor.Parse("#1d4e89")),
        };
        using (var body = Fill(wall)) c.DrawRect(w * 0.08f, h * 0.3f, w * 0.84f, h * 0.7f, body);
        using (var roof = Fill(Shade(wall, 0.65f))) c.DrawRect(w * 0.04f, h * 0.22f, w * 0.92f, h * 0.1f, roof);
        using (var band = Fill(accent)) c.DrawRect(w * 0.08f, h * 0.34f, w * 0.84f, h * 0.12f, band);
        using (var door = Fill(Shade(accent, 0.7f))) c.DrawRect(w * 0.4f, h * 0.66f, w * 0.2f, h * 0.34f, door);
        using (var glass = Fill(SKColor.Parse("#cfe8f5")))
            for (var i = 0; i < 2; i++)
            {
                c.DrawRect(w * (0.14f + i * 0.56f), h * 0.54f, w * 0.16f, h * 0.16f, glass);
            }
        using var mark = Fill(sign == "hospital" ? accent : SKColors.White);
        // The emblem floats above the roof, which starts at 0.22 of the height. The disc's radius
        // is 1.1 * 0.09 = 0.099 around a centre at 0.1, so it just fits under the top edge;
        // enlarging it would cut it off.
        float mx = w / 2, my = h * 0.1f, m = h * 0.09f;
        if (sign == "hospital")
        {
            c.DrawRect(mx - m * 0.35f, my - m, m * 0.7f, m * 2, mark);
            c.DrawRect(mx - m, my - m * 0.35f, m * 2, m * 0.7f, mark);
        }
        else
        {
            using (var disc = Fill(accent)) c.DrawCircle(mx, my, m * 1.1f, disc);
            c.DrawCircle(mx, my, m * 0.5f, mark);
        }
    }

    private static void Burst(SKCanvas c, float w, float h, SKColor colour, int frame)
    {
        // Frames 0 to 4 give t from 0.2 to 1, so the burst grows to the sprite's size on the last
        // one. Frame 5 would send the spokes to 1.14 times half the shorter side.
        float t = (frame + 1) / 5f, cx = w / 2, cy = h / 2, r = Math.Min(w, h) / 2 * t;
        // Fades as the burst grows: 239 on frame 0, 76 on frame 4.
        byte alpha = (byte)(255 * (1.1f - t * 0.8f));
        using var p = new SKPaint { Color = colour.WithAlpha(alpha), Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, IsAntialias = true };
        for (var i = 0; i < 12; i++)
        {
            // Twelve spokes, 30 degrees apart, each covering 0.45 to 0.95 of the radius so that
            // the middle stays open for the core.
            double a = Math.PI * 2 * i / 12;
            float x0 = cx + (float)Math.Cos(a) * r * 0.45f, y0 = cy + (float)Math.Sin(a) * r * 0.45f;
            float x1 = cx + (float)Math.Cos(a) * r * 0.95f, y1 = cy + (float)Math.Sin(a) * r * 0.95f;
            c.DrawLine(x0, y0, x1, y1, p);
        }
        using var core = Fill(SKColors.White.WithAlpha(alpha));
        // The core shrinks while the spokes spread, from a radius of 3.4 to 1.
        c.DrawCircle(cx, cy, 3 * (1 - t) + 1, core);
    }

    private static void Flame(SKCanvas c, float w, float h, int frame)
    {
        // The sway flips every frame and the lift steps through 0, 0.06h and 0.12h, so the pair
        // repeats after six frames. With y growing downwards a larger lift lowers the outer tip.
        float sway = (frame % 2 == 0 ? 1 : -1) * w * 0.08f, lift = h * 0.06f * (frame % 3);
        using var outer = Fill(SKColor.Parse("#ff7b00"));
        using var inner = Fill(SKColor.Parse("#ffd23f"));
        using var path = new SKPath();
        // Both feet stay at fixed points, so the flame bends but its base does not slide.
        path.MoveTo(w * 0.15f, h);
        path.QuadTo(w * 0.1f + sway, h * 0.4f, w / 2 + sway, lift);
        path.QuadTo(w * 0.9f + sway, h * 0.4f, w * 0.85f, h);
        path.Close();
        c.DrawPath(path, outer);
        // Here lift is subtracted, so the inner flame grows taller on the frames where the outer
        // one dips.
        c.DrawOval(new SKRect(w * 0.32f, h * 0.5f - lift, w * 0.68f + sway * 0.5f, h), inner);
    }

    private static void FlagWave(SKCanvas c, float w, float h, SKColor colour, int frame)
    {
        using (var pole = Fill(SKColor.Parse("#5a4630"))) c.DrawRect(1, 0, 3, h, pole);
        using var cloth = Fill(colour);
        using var path = new SKPath();
        // Each frame moves the wave a quarter turn, so frame 4 equals frame 0 and a smooth loop
        // takes frames 0 to 3.
        float phase = frame * (float)Math.PI / 2, top = 2, fh = h * 0.45f;
        path.MoveTo(4, top);
        // The factor x / w keeps the cloth almost still at the pole and lets it swing up to about
        // 2.5 pixels at the free end.
        for (float x = 4; x <= w - 1; x += 2)
            path.LineTo(x, top + (float)Math.Sin(phase + x / 6) * 2.5f * (x / w));
        // Walks back from right to left to keep the outline from crossing itself. The same phase
        // as the top edge keeps the cloth equally high along its length.
        for (float x = w - 1; x >= 4; x -= 2)
            path.LineTo(x, top + fh + (float)Math.Sin(phase + x / 6) * 2.5f * (x / w));
        path.Close();
        c.DrawPath(path, cloth);
        using var stripe = Fill(SKColors.White.WithAlpha(200));
        c.DrawRect(4, top + fh * 0.4f, w * 0.3f, fh * 0.2f, stripe);
    }

    private static void SeaTile(SKCanvas c, float w, float h)
    {
        using (var sea = Fill(SKColor.Parse("#2b6f93"))) c.DrawRect(0, 0, w, h, sea);
        using var wave = new SKPaint { Color = SKColor.Parse("#4d8fb4"), Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, IsAntialias = true };
        // Rows lie 14 apart and every second one is shifted by 10: y = 6 starts at 0, 20 at 10, 34
        // at 0. The water colour matches the sea in CityArtGenerator's Ground, so change both
        // together.
        for (var y = 6f; y < h; y += 14)
            for (var x = ((int)y / 14 % 2) * 10f; x < w; x += 26)
                c.DrawArc(new SKRect(x, y, x + 12, y + 5), 200, 140, false, wave);
    }
}
