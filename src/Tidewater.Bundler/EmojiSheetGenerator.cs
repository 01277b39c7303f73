using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler;

/// <summary>
/// Draws the chat's emoji pictures from a colour emoji font into one texture, a grid of square cells in the
/// order of the listed code-point ranges, so the "emoji" UI package needs no binary art in the repository.
/// <code>
/// { "cell": 64, "columns": 16, "font": "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
///   "ranges": [ ["1f600", "1f64f"], ["1f680", "1f6a3"] ] }
/// </code>
/// Cell i sits at column i % columns, row i / columns, rows counted from the top; each sprite is named by its
/// code point in lower-case hex.
/// </summary>
public static class EmojiSheetGenerator
{
    public static (byte[] Png, List<SubAssetEntry> Sprites, int Width, int Height) Generate(string json)
    {
        using var doc = JsonDocument.Parse(json, AssetImporter.JsonOptions);
        var root = doc.RootElement;
        int cell = root.TryGetProperty("cell", out var c) ? c.GetInt32() : 64;
        int columns = root.TryGetProperty("columns", out var col) ? col.GetInt32() : 16;
        if (cell is < 8 or > 256 || columns is < 1 or > 64)
            throw new FormatException("emoji sheet: cell must be 8 to 256 and columns 1 to 64");
        string fontPath = root.TryGetProperty("font", out var f) ? f.GetString() ?? "" : "";
        if (!File.Exists(fontPath))
            throw new FormatException($"emoji sheet: colour emoji font not found at {fontPath} (install fonts-noto-color-emoji)");
        var codes = new List<uint>();
        if (!root.TryGetProperty("ranges", out var ranges) || ranges.ValueKind != JsonValueKind.Array)
            throw new FormatException("emoji sheet: \"ranges\" must be an array of [first, last] hex pairs");
        foreach (var r in ranges.EnumerateArray())
        {
            uint first = Hex(r[0].GetString()), last = Hex(r[1].GetString());
            if (last < first || last - first > 4096)
                throw new FormatException("emoji sheet: bad range");
            for (uint u = first; u <= last; u++)
                codes.Add(u);
        }
        if (codes.Count == 0 || codes.Count > 4096)
            throw new FormatException("emoji sheet: 1 to 4096 code points");

        int rows = (codes.Count + columns - 1) / columns;
        int width = cell * columns, height = cell * rows;
        using var typeface = SKTypeface.FromFile(fontPath) ?? throw new FormatException("emoji sheet: unreadable font " + fontPath);
        using var font = new SKFont(typeface, cell * 0.84f) { Subpixel = false, Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.Black };
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var sprites = new List<SubAssetEntry>();
            for (int i = 0; i < codes.Count; i++)
            {
                int cx = i % columns * cell, cy = i / columns * cell;
                string text = char.ConvertFromUtf32((int)codes[i]);
                float advance = font.MeasureText(text, out var bounds, paint);
                _ = advance;
                // Centre the glyph's ink in its cell.
                float x = cx + (cell - bounds.Width) / 2 - bounds.Left;
                float y = cy + (cell - bounds.Height) / 2 - bounds.Top;
                canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
            }
        }
        var entries = new List<SubAssetEntry>();
        for (int i = 0; i < codes.Count; i++)
        {
            int cx = i % columns * cell, top = i / columns * cell;
            // Sprite rectangles count from the bottom.
            entries.Add(new SubAssetEntry
            {
                Name = codes[i].ToString("x", CultureInfo.InvariantCulture),
                Rect = [cx, height - top - cell, cell, cell],
                Pivot = [0.5f, 0.5f],
                PixelsPerUnit = 100f,
            });
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return (data.ToArray(), entries, width, height);
    }

    private static uint Hex(string? s) =>
        uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v) && v <= 0x10FFFF
            ? v
            : throw new FormatException("emoji sheet: not a hex code point: " + s);
}
