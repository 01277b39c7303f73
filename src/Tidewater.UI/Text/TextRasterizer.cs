using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Tidewater.Engine.Rendering;

namespace Tidewater.UI.Text;

/// <summary>
/// Draws the text runs of a layout into a texture with Skia (images are drawn by the UI as quads).
/// The texture covers the layout plus a small gutter on every side for glyph overhang.
/// </summary>
public static class TextRasterizer
{
    public const int Gutter = 2;

    /// <summary>A texture of the runs, line x offsets given per line; null when there is nothing to draw.</summary>
    public static Texture2D? Render(TextLayout layout, IReadOnlyList<float> lineOffsets, float boxWidth)
    {
        if (!layout.lines.Any(l => l.items.Any(i => i.kind == TextSegmentKind.Text && !string.IsNullOrWhiteSpace(i.text)))) return null;
        float contentW = Math.Max(layout.width, boxWidth);
        int w = Math.Clamp((int)MathF.Ceiling(contentW) + Gutter * 2, 1, 8192);
        int h = Math.Clamp((int)MathF.Ceiling(layout.height) + Gutter * 2, 1, 8192);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (int li = 0; li < layout.lines.Count; li++)
            {
                var line = layout.lines[li];
                float ox = (li < lineOffsets.Count ? lineOffsets[li] : 0) + Gutter;
                float baseline = line.y + line.baseline + Gutter;
                foreach (var it in line.items)
                {
                    if (it.kind != TextSegmentKind.Text || it.face is null || it.text.Length == 0) continue;
                    var (r, g, b, a) = it.format.color.ToBytes();
                    using var paint = new SKPaint { Color = new SKColor(r, g, b, a), IsAntialias = true };
                    using var font = TextShaper.Font(it.face, it.format);
                    canvas.DrawShapedText(TextShaper.For(it.face), it.text, ox + it.x, baseline, font, paint);
                    if (it.format.underline)
                    {
                        paint.StrokeWidth = Math.Max(1, it.format.size / 14);
                        canvas.DrawLine(ox + it.x, baseline + 2, ox + it.x + it.width, baseline + 2, paint);
                    }
                }
            }
        }
        var texture = new Texture2D(w, h) { Name = "UI Text" };
        var src = bitmap.GetPixelSpan();
        var dst = texture.PixelData;
        int stride = w * 4;
        // Skia rows run top-down, texture rows bottom-up.
        for (int y = 0; y < h; y++) src.Slice(y * stride, stride).CopyTo(dst.Slice((h - 1 - y) * stride, stride));
        texture.Apply();
        return texture;
    }
}
