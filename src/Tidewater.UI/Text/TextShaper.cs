using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Tidewater.UI.Text;

/// <summary>HarfBuzz shaping through SkiaSharp, with one shaper per face kept for the process.</summary>
public static class TextShaper
{
    private static readonly Dictionary<SKTypeface, SKShaper> s_shapers = new();
    private static readonly object s_lock = new();

    public static SKShaper For(SKTypeface face)
    {
        lock (s_lock)
        {
            if (!s_shapers.TryGetValue(face, out var s)) s_shapers[face] = s = new SKShaper(face);
            return s;
        }
    }

    public static SKFont Font(SKTypeface face, TextFormat format)
    {
        var font = new SKFont(face, format.size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        if (format.bold && !face.IsBold) font.Embolden = true;
        if (format.italic && !face.IsItalic) font.SkewX = -0.2f;
        return font;
    }

    /// <summary>The advance width of a run after shaping (ligatures, Arabic joining, Thai marks).</summary>
    public static float Measure(string text, SKTypeface face, TextFormat format, bool rightToLeft = false) =>
        text.Length == 0 ? 0 : Shape(text, face, format, rightToLeft).width;

    /// <summary>
    /// Shapes a run in the given direction (right to left mirrors brackets, as the bidirectional levels
    /// ask), with the format's letter spacing added after every cluster but the last.
    /// </summary>
    public static ShapedRun Shape(string text, SKTypeface face, TextFormat format, bool rightToLeft)
    {
        using var font = Font(face, format);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.Direction = rightToLeft ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        var result = For(face).Shape(buffer, font);
        int n = result.Codepoints.Length;
        var glyphs = new ushort[n];
        var positions = new SKPoint[n];
        var clusters = new uint[n];
        float spacing = format.letterSpacing, shift = 0;
        for (int i = 0; i < n; i++)
        {
            // A new cluster after the first one moves over by the spacing.
            if (i > 0 && result.Clusters[i] != result.Clusters[i - 1]) shift += spacing;
            glyphs[i] = (ushort)result.Codepoints[i];
            positions[i] = new SKPoint(result.Points[i].X + shift, result.Points[i].Y);
            clusters[i] = result.Clusters[i];
        }
        return new ShapedRun(glyphs, positions, clusters, result.Width + shift);
    }
}
