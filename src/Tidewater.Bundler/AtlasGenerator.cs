/*
 * Draws simple shapes into a bitmap as a JSON description asks and returns it as PNG bytes with
 * the matching sprite entries. Generate checks the sizes, then validates and draws the sprites one
 * by one in list order, so a later sprite paints over an earlier one where they overlap. Invalid
 * input throws and no partial atlas is returned. Sprite entries keep the description's bottom-left
 * coordinates; only the drawing is flipped.
 */
using System.Text.Json;
using SkiaSharp;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;

namespace Tidewater.Bundler;

/// <summary>
/// Draws a texture atlas from a description, so art lives in the repository as code, not as binaries.
/// <code>
/// { "width": 128, "height": 64, "pixelsPerUnit": 100, "background": "#00000000",
///   "sprites": [ { "name": "red", "rect": [0, 0, 32, 32], "pivot": [0.5, 0.5], "shape": "rect", "fill": "#ff0000",
///                  "stroke": "#000000", "strokeWidth": 2 } ] }
/// </code>
/// Shapes: "rect", "roundrect", "circle", "triangle", "diamond". Rectangles count pixels from the bottom-left, like sprites.
/// </summary>
public static class AtlasGenerator
{
    public static (byte[] Png, List<SubAssetEntry> Sprites, int Width, int Height) Generate(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        int width = Int(root, "width"), height = Int(root, "height");
        if (width is < 1 or > 4096 || height is < 1 or > 4096) throw new FormatException("width and height must be 1 to 4096");
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        if (ppu <= 0) throw new FormatException("pixelsPerUnit must be positive");
        // Without a background the atlas starts fully transparent.
        var background = root.TryGetProperty("background", out var bg) ? ParseColor(bg, "background") : new SKColor(0, 0, 0, 0);
        if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array) throw new FormatException("\"sprites\" must be an array");

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(background);
        var entries = new List<SubAssetEntry>();
        // Ignores case, the same rule AssetImporter applies to sprite tables.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in sprites.EnumerateArray())
        {
            string name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new FormatException("a sprite needs a name");
            if (!names.Add(name)) throw new FormatException($"sprite {name} appears twice");
            var rect = Floats(s, "rect", 4, name);
            // Checked before drawing, so no sprite is placed even partly off the bitmap; touching
            // the edge is allowed.
            if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > width || rect[1] + rect[3] > height)
                throw new FormatException($"sprite {name}: rect lies outside the {width}x{height} atlas");
            var pivot = s.TryGetProperty("pivot", out _) ? Floats(s, "pivot", 2, name) : [0.5f, 0.5f];
            // The canvas counts y downwards from the top, the description upwards from the bottom.
            // In a 64 high atlas, rect [0, 0, 32, 32] gets top 64 - 0 - 32 = 32 and bottom 64, the
            // lower left corner of the picture.
            Draw(canvas, s, name, new SKRect(rect[0], height - rect[1] - rect[3], rect[0] + rect[2], height - rect[1]));
            entries.Add(new SubAssetEntry { Name = name, Rect = rect, Pivot = pivot, PixelsPerUnit = ppu });
        }
        // Pending drawing has to reach the bitmap before the image is made from it.
        canvas.Flush();
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return (data.ToArray(), entries, width, height);
    }

    /// <summary>
    /// Fill goes first and stroke over it. Both are optional: a sprite with neither paints nothing
    /// but still gets its entry.
    /// </summary>
    private static void Draw(SKCanvas canvas, JsonElement s, string name, SKRect r)
    {
        // A missing or null shape means "rect".
        string shape = s.TryGetProperty("shape", out var sh) ? sh.GetString() ?? "rect" : "rect";
        using var path = new SKPath();
        switch (shape)
        {
            case "rect": path.AddRect(r); break;
            // Each corner radius is a fifth of its side, so a 40 x 20 sprite has corners 8 wide
            // and 4 high.
            case "roundrect": path.AddRoundRect(r, r.Width / 5, r.Height / 5); break;
            case "circle": path.AddOval(r); break;
            case "triangle":
                // Top is the smaller y on the canvas, so the triangle points up in the finished
                // picture.
                path.MoveTo(r.MidX, r.Top); path.LineTo(r.Right, r.Bottom); path.LineTo(r.Left, r.Bottom); path.Close();
                break;
            case "diamond":
                path.MoveTo(r.MidX, r.Top); path.LineTo(r.Right, r.MidY); path.LineTo(r.MidX, r.Bottom); path.LineTo(r.Left, r.MidY); path.Close();
                break;
            default: throw new FormatException($"sprite {name}: unknown shape \"{shape}\"");
        }
        if (s.TryGetProperty("fill", out var fill))
        {
            // Smoothing is off for rectangles, whose edges would otherwise blend with the
            // background when they fall between pixels.
            using var paint = new SKPaint { Color = ParseColor(fill, name + ".fill"), IsAntialias = shape != "rect", Style = SKPaintStyle.Fill };
            canvas.DrawPath(path, paint);
        }
        if (s.TryGetProperty("stroke", out var stroke))
        {
            float w = s.TryGetProperty("strokeWidth", out var sw) ? sw.GetSingle() : 1f;
            using var paint = new SKPaint { Color = ParseColor(stroke, name + ".stroke"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w };
            canvas.Save();
            // A stroke is centred on its path, so half its width lies outside it. The clip cuts
            // that half off to protect neighbouring sprites: a strokeWidth of 2 shows as 1 pixel
            // along a rectangle's edge.
            canvas.ClipRect(r);
            canvas.DrawPath(path, paint);
            canvas.Restore();
        }
    }

    private static SKColor ParseColor(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.String || !Color.TryParseHex(e.GetString(), out var c)) throw new FormatException($"{where}: a colour is \"#RRGGBB\" or \"#RRGGBBAA\"");
        // Scales a 0 to 1 channel to a byte and clamps it, so 0.5 gives 127.5 and rounds to 128.
        static byte B(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);
        return new SKColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number; a fraction
    /// such as 12.5 makes it return false and is refused.
    /// </summary>
    private static int Int(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"\"{key}\" must be a whole number");

    /// <summary>
    /// Demands exactly count numbers. The array test comes before GetArrayLength, which throws on
    /// other kinds.
    /// </summary>
    private static float[] Floats(JsonElement e, string key, int count, string name)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"sprite {name}: \"{key}\" must be {count} numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
