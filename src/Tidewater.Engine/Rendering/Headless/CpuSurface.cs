using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering.Headless;

/// <summary>An RGBA image in memory, rows from the bottom: the screen or a render texture of the headless backend.</summary>
public sealed class CpuSurface
{
    public CpuSurface(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, rows from the bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// The depth buffer, one value per pixel (0 near … 1 far, rows from the bottom), made on the first
    /// depth-tested draw; null until then.
    /// </summary>
    public float[]? Depth { get; private set; }

    /// <summary>The depth buffer, made and cleared to far on first use.</summary>
    internal float[] EnsureDepth()
    {
        if (Depth is null)
        {
            Depth = new float[Width * Height];
            Array.Fill(Depth, 1f);
        }
        return Depth;
    }

    /// <summary>Resets every depth to far (nothing drawn yet).</summary>
    public void ClearDepth()
    {
        if (Depth is not null) Array.Fill(Depth, 1f);
    }

    public Color GetPixel(int x, int y)
    {
        int i = ((Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    /// <summary>A readable texture holding a copy of the pixels.</summary>
    public Texture2D ToTexture(string name = "")
    {
        var t = new Texture2D(Width, Height) { Name = name };
        Pixels.CopyTo(t.PixelData);
        t.Apply();
        return t;
    }
}
