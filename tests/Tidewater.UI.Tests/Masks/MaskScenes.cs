using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.UI.Display;

namespace Tidewater.UI.Tests.Masks;

/// <summary>Small scenes for the mask pictures and hit tests: a striped picture behind a mask.</summary>
internal static class MaskScenes
{
    /// <summary>A round spot: opaque in the middle, fading to nothing at the edge (a soft mask).</summary>
    public static Texture2D SoftSpot(int size)
    {
        var t = new Texture2D(size, size) { Name = "spot" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp((1f - d) / 0.4f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Stripes of four colours, so clipping shows which part survived.</summary>
    public static Texture2D Stripes(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "stripes" };
        Color[] c = [Color.Red, Color.Green, Color.Blue, new Color(1, 1, 0, 1)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, c[(x / 10) % 4]);
        t.Apply();
        return t;
    }

    /// <summary>A component at (20, 10), 160 × 80, holding a striped picture over its whole box.</summary>
    public static UIComponent Holder(UIRoot root)
    {
        var holder = new UIComponent { name = "holder" };
        holder.SetXY(20, 10);
        holder.SetSize(160, 80);
        var pic = new UIImage { name = "pic", texture = new UITexture(Stripes(160, 80)), touchable = true };
        pic.SetSize(160, 80);
        holder.AddChild(pic);
        root.AddChild(holder);
        return holder;
    }

    /// <summary>The soft spot as a child image, 60 × 60 at (50, 10) of the holder.</summary>
    public static UIImage SpotMask(UIComponent holder)
    {
        var spot = new UIImage { name = "spot", texture = new UITexture(SoftSpot(60)) };
        spot.SetSize(60, 60);
        spot.SetXY(50, 10);
        holder.AddChild(spot);
        return spot;
    }
}
