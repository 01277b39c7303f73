using System.Text.Json;
using SkiaSharp;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler;

/// <summary>
/// What the generated-art kinds (city, sea, racing) share: a JSON description of one texture and its named
/// sprites, each drawn by the kind's own painter into its rectangle, then encoded as PNG.
/// <code>
/// { "width": 512, "height": 256, "pixelsPerUnit": 100,
///   "sprites": [ { "name": "player", "kind": "car", "rect": [0, 0, 100, 200], "pivot": [0.5, 0.5] } ] }
/// </code>
/// Rectangles count pixels from the bottom-left, like sprites; the painter draws from (0, 0) at the top-left
/// of its rectangle and cannot draw outside it.
/// </summary>
public static class SpriteSheetPainter
{
    /// <summary>Draws one sprite of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public delegate void PaintSprite(SKCanvas canvas, JsonElement sprite, string name, float width, float height, float pixelsPerUnit);

    public static (byte[] Png, List<SubAssetEntry> Sprites, int Width, int Height) Paint(string json, float defaultPixelsPerUnit, PaintSprite paint)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        int width = root.GetProperty("width").GetInt32(), height = root.GetProperty("height").GetInt32();
        if (width is < 1 or > 4096 || height is < 1 or > 4096) throw new FormatException("width and height must be 1 to 4096");
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : defaultPixelsPerUnit;
        if (!(ppu > 0)) throw new FormatException("pixelsPerUnit must be positive");
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var entries = new List<SubAssetEntry>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            var name = s.GetProperty("name").GetString() ?? throw new FormatException("a sprite needs a name");
            if (!names.Add(name)) throw new FormatException($"sprite {name} appears twice");
            var rect = s.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            if (rect.Length != 4 || rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > width || rect[1] + rect[3] > height)
                throw new FormatException($"sprite {name}: rect lies outside the {width}x{height} atlas");
            var pivot = s.TryGetProperty("pivot", out var pv) ? pv.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [0.5f, 0.5f];
            // Atlas rectangles count from the bottom; the canvas from the top.
            var r = new SKRect(rect[0], height - rect[1] - rect[3], rect[0] + rect[2], height - rect[1]);
            canvas.Save();
            canvas.ClipRect(r);
            canvas.Translate(r.Left, r.Top);
            paint(canvas, s, name, r.Width, r.Height, ppu);
            canvas.Restore();
            entries.Add(new SubAssetEntry { Name = name, Rect = rect, Pivot = pivot, PixelsPerUnit = ppu });
        }
        canvas.Flush();
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return (data.ToArray(), entries, width, height);
    }
}
