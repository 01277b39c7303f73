/*
 * Turns a small JSON description into the bytes of a movie. Generate checks the settings, fixes
 * the number of frames and hands the encoder a lazy sequence from Frames, so pictures are drawn
 * only as the encoder asks for them. Frames keeps one bitmap for the whole run, has Draw repaint
 * it for each step and yields a copy of the pixels. In Draw the progress k, from 0 to 1, places
 * everything that moves.
 */
using System.Text.Json;
using SkiaSharp;
using Tidewater.Engine.Video;

namespace Tidewater.Bundler;

/// <summary>
/// Draws the harbour intro frame by frame and encodes it as a WebM/VP9 movie with FFmpeg: dawn sky, the
/// lighthouse with its turning beam, a ship sailing in across the swell and the title fading up.
/// <code>{ "width": 320, "height": 180, "fps": 24, "seconds": 3, "title": "Tidewater Harbor" }</code>
/// </summary>
public static class IntroClipGenerator
{
    public static byte[] Generate(string json)
    {
        using var doc = JsonDocument.Parse(json, AssetImporter.JsonOptions);
        var root = doc.RootElement;
        int w = root.TryGetProperty("width", out var a) ? a.GetInt32() : 320;
        int h = root.TryGetProperty("height", out var b) ? b.GetInt32() : 180;
        int fps = root.TryGetProperty("fps", out var c) ? c.GetInt32() : 24;
        double seconds = root.TryGetProperty("seconds", out var d) ? d.GetDouble() : 3;
        string title = root.TryGetProperty("title", out var t) ? t.GetString() ?? "" : "";
        if (w is < 16 or > 1280 || h is < 16 or > 720 || w % 2 != 0 || h % 2 != 0 || fps is < 1 or > 60 || seconds is <= 0 or > 60)
            throw new FormatException("intro clip: even width 16-1280 and height 16-720, fps 1-60, seconds up to 60");
        // 3 seconds at 24 fps give 72 frames; 0.01 seconds would round to 0, so the count is
        // raised to 1.
        int frames = Math.Max(1, (int)Math.Round(seconds * fps));
        try
        {
            // Frames runs while the encoder enumerates it, so an InvalidOperationException from
            // the drawing is also caught below.
            return MovieEncoder.EncodeWebm(w, h, fps, Frames(w, h, frames, title));
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException(e.Message + " (scripts/setup installs ffmpeg)", e);
        }
    }

    private static IEnumerable<byte[]> Frames(int w, int h, int frames, string title)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold);
        using var font = new SKFont(typeface, h * 0.13f);
        for (int f = 0; f < frames; f++)
        {
            // The first frame gets 0 and the last exactly 1; a lone frame gets 1, which avoids
            // dividing by zero and shows the finished scene.
            float k = frames == 1 ? 1 : (float)f / (frames - 1);
            using (var canvas = new SKCanvas(bitmap))
                Draw(canvas, w, h, k, title, font);
            // The copy is needed because the next step paints over the same bitmap. It holds 4
            // bytes per pixel, 230,400 at 320 by 180.
            yield return bitmap.GetPixelSpan().ToArray();
        }
    }

    private static void Draw(SKCanvas canvas, int w, int h, float k, string title, SKFont font)
    {
        // Sky and sea together must cover the whole picture, because the bitmap still holds the
        // previous frame and is not cleared.
        float horizon = h * 0.62f;
        using var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, horizon),
                [new SKColor(0x1b, 0x2a, 0x4a), Lerp(new SKColor(0xe8, 0x9a, 0x6a), new SKColor(0xf6, 0xd8, 0x9a), k)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, w, horizon, sky);
        using var sea = new SKPaint { Color = new SKColor(0x1d, 0x4e, 0x6e) };
        canvas.DrawRect(0, horizon, w, h - horizon, sea);
        using var swell = new SKPaint { Color = new SKColor(0x6f, 0xa8, 0xc4), StrokeWidth = 1.5f, IsAntialias = true, Style = SKPaintStyle.Stroke };
        for (int i = 0; i < 6; i++)
        {
            float y = horizon + 6 + i * (h - horizon) / 6f;
            // Over the clip each row moves right by 40, one full dash spacing, and i * 17 staggers
            // the rows. Row 1 starts at -40 + 17 = -23 when k is 0, so dashes enter from beyond
            // the left edge.
            float phase = k * 40 + i * 17;
            for (float x = -40 + phase % 40; x < w; x += 40)
                canvas.DrawLine(x, y, x + 14, y, swell);
        }
        // Lighthouse on the right with a turning beam.
        float lx = w * 0.82f, top = horizon - h * 0.34f;
        using var white = new SKPaint { Color = new SKColor(0xf3, 0xec, 0xdd), IsAntialias = true };
        using var red = new SKPaint { Color = new SKColor(0xb8, 0x3a, 0x2e), IsAntialias = true };
        var tower = new SKPath();
        tower.MoveTo(lx - w * 0.03f, horizon);
        tower.LineTo(lx - w * 0.018f, top);
        tower.LineTo(lx + w * 0.018f, top);
        tower.LineTo(lx + w * 0.03f, horizon);
        tower.Close();
        canvas.DrawPath(tower, white);
        canvas.DrawRect(lx - w * 0.025f, top + (horizon - top) * 0.35f, w * 0.05f, (horizon - top) * 0.15f, red);
        canvas.DrawRect(lx - w * 0.022f, top - h * 0.05f, w * 0.044f, h * 0.05f, red);
        // The beam makes one and a quarter turns. Its far end follows the cosine across the full
        // width but the sine over only 0.15 of the height, so it looks like a turn about the
        // tower; at k = 1 the cosine is about 0 and the ray has practically no width.
        float angle = k * MathF.PI * 2.5f;
        using var beam = new SKPaint { Color = new SKColor(0xff, 0xf4, 0xb0, 0x70), IsAntialias = true };
        var ray = new SKPath();
        ray.MoveTo(lx, top - h * 0.025f);
        ray.LineTo(lx + MathF.Cos(angle) * w, top - h * 0.025f + MathF.Sin(angle) * h * 0.15f - h * 0.06f);
        ray.LineTo(lx + MathF.Cos(angle) * w, top - h * 0.025f + MathF.Sin(angle) * h * 0.15f + h * 0.06f);
        ray.Close();
        canvas.DrawPath(ray, beam);
        // The ship sails in from the left.
        float sx = -w * 0.2f + k * w * 0.75f, sy = horizon + (h - horizon) * 0.35f + MathF.Sin(k * 12) * 1.5f;
        using var hull = new SKPaint { Color = new SKColor(0x5a, 0x3a, 0x22), IsAntialias = true };
        var body = new SKPath();
        // sx is the left end of the hull, which is 0.16 w wide. It starts at -0.2 w, fully out of
        // view, and ends at 0.55 w, so the bow stops at 0.71 w, short of the tower's foot at 0.79
        // w.
        body.MoveTo(sx, sy);
        body.LineTo(sx + w * 0.16f, sy);
        body.LineTo(sx + w * 0.13f, sy + h * 0.06f);
        body.LineTo(sx + w * 0.03f, sy + h * 0.06f);
        body.Close();
        canvas.DrawPath(body, hull);
        using var mast = new SKPaint { Color = new SKColor(0x3a, 0x26, 0x16), StrokeWidth = 2, IsAntialias = true };
        canvas.DrawLine(sx + w * 0.08f, sy, sx + w * 0.08f, sy - h * 0.22f, mast);
        var sail = new SKPath();
        sail.MoveTo(sx + w * 0.085f, sy - h * 0.21f);
        sail.LineTo(sx + w * 0.15f, sy - h * 0.03f);
        sail.LineTo(sx + w * 0.085f, sy - h * 0.03f);
        sail.Close();
        canvas.DrawPath(sail, white);
        // Title fades up over the second half.
        float alpha = Math.Clamp((k - 0.4f) / 0.5f, 0, 1);
        // Alpha leaves 0 at k = 0.4 and reaches 1 at k = 0.9, so the title stands at full strength
        // for the last tenth.
        if (title.Length > 0 && alpha > 0)
        {
            using var text = new SKPaint { Color = new SKColor(0xf3, 0xec, 0xdd, (byte)(alpha * 255)), IsAntialias = true };
            float tw = font.MeasureText(title);
            canvas.DrawText(title, (w - tw) / 2, h * 0.3f, SKTextAlign.Left, font, text);
        }
    }

    /// <summary>
    /// Expects k from 0 to 1 so that each channel fits a byte; fractions are cut off, and the alpha
    /// of both inputs is ignored.
    /// </summary>
    private static SKColor Lerp(SKColor a, SKColor b, float k) => new(
        (byte)(a.Red + (b.Red - a.Red) * k), (byte)(a.Green + (b.Green - a.Green) * k), (byte)(a.Blue + (b.Blue - a.Blue) * k));
}
