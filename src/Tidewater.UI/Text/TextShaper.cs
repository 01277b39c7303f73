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
    public static float Measure(string text, SKTypeface face, TextFormat format)
    {
        if (text.Length == 0) return 0;
        using var font = Font(face, format);
        var result = For(face).Shape(text, font);
        return result.Width + format.letterSpacing * Math.Max(0, result.Codepoints.Length - 1);
    }
}
