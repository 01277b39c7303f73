using SkiaSharp;
using Tidewater.Engine.Rendering;

namespace Tidewater.UI.Text;

/// <summary>
/// Draws the text runs of a layout into a texture with Skia (images are drawn by the UI as quads).
/// The texture covers the layout plus a small gutter on every side for glyph overhang.
/// </summary>
public static class TextRasterizer
{
    public const int Gutter = 2;

    /// <summary>The margin kept around the text for overhang, the outline and the shadow.</summary>
    public static int Padding(TextFormat format) =>
        Gutter + (int)MathF.Ceiling(Math.Max(0, format.strokeSize))
        + (int)MathF.Ceiling(Math.Max(Math.Abs(format.shadowOffset.X), Math.Abs(format.shadowOffset.Y)));

    /// <summary>Textures are cut at this size on each side (the GPU's safe maximum).</summary>
    public const int MaxSize = 8192;

    /// <summary>A texture of the runs, line x offsets given per line; null when there is nothing to draw.</summary>
    /// <param name="reuse">A texture of an earlier render; when it has the new size it is drawn into again
    /// instead of making a new one (list items showing one line after another), and returned.</param>
    public static Texture2D? Render(TextLayout layout, IReadOnlyList<float> lineOffsets, float boxWidth, int padding = Gutter, Texture2D? reuse = null)
    {
        if (!layout.lines.Any(l => l.items.Any(i => i.kind == TextSegmentKind.Text && !string.IsNullOrWhiteSpace(i.text)))) return null;
        float contentW = Math.Max(layout.width, boxWidth);
        int w = Math.Clamp((int)MathF.Ceiling(contentW) + padding * 2, 1, MaxSize);
        int h = Math.Clamp((int)MathF.Ceiling(layout.height) + padding * 2, 1, MaxSize);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (int li = 0; li < layout.lines.Count; li++)
            {
                var line = layout.lines[li];
                float ox = (li < lineOffsets.Count ? lineOffsets[li] : 0) + padding;
                float baseline = line.y + line.baseline + padding;
                if (baseline - line.baseline > h) break;
                foreach (var it in line.items)
                {
                    if (it.kind != TextSegmentKind.Text || it.face is null || it.text.Length == 0 || it.shaped is not { } run || run.glyphs.Length == 0) continue;
                    using var font = TextShaper.Font(it.face, it.format);
                    using var builder = new SKTextBlobBuilder();
                    builder.AddPositionedRun(run.glyphs, font, run.positions);
                    using var blob = builder.Build();
                    if (blob is null) continue;
                    float x = ox + it.x;
                    var f = it.format;
                    if (f.shadowOffset != System.Numerics.Vector2.Zero)
                    {
                        using var shadow = Paint(f.shadowColor);
                        if (f.strokeSize > 0) Outline(shadow, f.strokeSize);
                        canvas.DrawText(blob, x + f.shadowOffset.X, baseline + f.shadowOffset.Y, shadow);
                    }
                    if (f.strokeSize > 0)
                    {
                        using var stroke = Paint(f.strokeColor);
                        Outline(stroke, f.strokeSize);
                        canvas.DrawText(blob, x, baseline, stroke);
                    }
                    using var paint = Paint(f.color);
                    canvas.DrawText(blob, x, baseline, paint);
                    if (f.underline)
                    {
                        paint.StrokeWidth = Math.Max(1, f.size / 14);
                        canvas.DrawLine(x, baseline + 2, x + it.width, baseline + 2, paint);
                    }
                }
            }
        }
        var texture = reuse is { IsAlive: true, IsReadable: true } r && r.Width == w && r.Height == h ? r : new Texture2D(w, h) { Name = "UI Text" };
        var src = bitmap.GetPixelSpan();
        var dst = texture.PixelData;
        int stride = w * 4;
        // Skia rows run top-down, texture rows bottom-up.
        for (int y = 0; y < h; y++) src.Slice(y * stride, stride).CopyTo(dst.Slice((h - 1 - y) * stride, stride));
        texture.Apply();
        return texture;
    }

    private static SKPaint Paint(Tidewater.Engine.Geometry.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKPaint { Color = new SKColor(r, g, b, a), IsAntialias = true };
    }

    // The outline is centred on the glyph edge, so twice the size shows the size outside it.
    private static void Outline(SKPaint paint, float size)
    {
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = size * 2;
        paint.StrokeJoin = SKStrokeJoin.Round;
    }
}
