/*
 * Paints the demo scene's pictures pixel by pixel, each call returning a new square texture and
 * caching nothing, so a caller that wants one picture on several sprites keeps the result. The
 * disc, house and star sample at pixel centres and leave their surroundings transparent, while the
 * checker fills its whole square.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Demo;

/// <summary>Textures drawn in code for the demo scene, so it needs no files.</summary>
internal static class DemoArt
{
    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size) { Name = "checker", FilterMode = FilterMode.Point };
        // Whole-number division: 64 pixels in 8 cells give squares of 8, and a remainder adds a
        // partial strip at the far edges. Keep cells between 1 and size, since a cell of 0 would
        // divide by zero below.
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A soft-edged disc with a lighter centre.</summary>
    public static Texture2D Disc(int size, Color color)
    {
        var t = new Texture2D(size, size) { Name = "disc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                // With d 0 at the centre and 1 at the rim, the disc is opaque up to 0.875 and
                // fades out by 1.
                float alpha = Math.Clamp((1f - d) * 8f, 0f, 1f);
                var c = Color.Lerp(Color.White, color, Math.Clamp(d * 1.6f, 0f, 1f));
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, alpha));
            }
        t.Apply();
        return t;
    }

    /// <summary>A house: a wall with a window and a darker roof.</summary>
    public static Texture2D House(int size, Color wall, Color roof)
    {
        var t = new Texture2D(size, size) { Name = "house" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                Color c = Color.Clear;
                // The roof starts at half-width 0.4 * 1.25 = 0.5, overhanging the wall by 0.1 each
                // side, and narrows to a point at v = 1.
                if (v < 0.6f && u > 0.1f && u < 0.9f)
                    c = (u > 0.35f && u < 0.65f && v > 0.25f && v < 0.45f) ? new Color(1f, 0.9f, 0.4f) : wall;
                else if (v >= 0.6f && MathF.Abs(u - 0.5f) < (1f - v) * 1.25f)
                    c = roof;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>A five-pointed star.</summary>
    public static Texture2D Star(int size, Color color)
    {
        var t = new Texture2D(size, size) { Name = "star" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) / size * 2f - Vector2.One;
                float angle = MathF.Atan2(p.Y, p.X), radius = p.Length();
                // The cosine peaks five times a turn, first straight up, moving the edge between
                // 0.15 and 0.95; it never reaches 0, so radius / edge stays finite.
                float edge = 0.55f + 0.4f * MathF.Cos(5f * (angle - MathF.PI / 2f));
                t.SetPixel(x, y, radius < edge ? Color.Lerp(Color.White, color, radius / edge) : Color.Clear);
            }
        t.Apply();
        return t;
    }
}
