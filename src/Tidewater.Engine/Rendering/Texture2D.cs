using StbImageSharp;
using StbImageWriteSharp;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// A 2D image whose pixels live on the CPU (8-bit RGBA, rows bottom-up) and are copied to the GPU by the
/// graphics backend after <see cref="Apply"/>. Decodes and encodes PNG.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    /// <summary>A texture of the given size, transparent black (RGB24: opaque black).</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(width, height)
    {
        Format = format;
        MipChain = mipChain;
        _pixels = new byte[checked(width * height * 4)];
        if (format == TextureFormat.RGB24) Fill(Color.Black);
    }

    public TextureFormat Format { get; }

    /// <summary>Whether mipmaps were asked for; kept for the GPU side, the CPU copy has one level.</summary>
    public bool MipChain { get; }

    /// <summary>False once the CPU pixels were given up with <see cref="Apply(bool, bool)"/>.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>
    /// The pixels, RGBA bytes with rows bottom-up. Writes become visible on the GPU after <see cref="Apply"/>.
    /// </summary>
    public Span<byte> PixelData
    {
        get
        {
            EnsureReadable();
            return _pixels;
        }
    }

    /// <summary>Decodes PNG (or JPG/BMP/GIF first frame) bytes; null with a warning when they are not an image.</summary>
    public static Texture2D? DecodePng(byte[]? bytes, string name = "")
    {
        if (bytes is null || bytes.Length == 0)
        {
            Log.Warning($"Texture \"{name}\": no image bytes");
            return null;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            Log.Warning($"Texture \"{name}\": not a readable image ({ex.Message})");
            return null;
        }

        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning($"Texture \"{name}\": image has no pixels");
            return null;
        }

        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        FlipRows(image.Data, texture._pixels, image.Width, image.Height);
        texture.ContentVersion++;
        return texture;
    }

    /// <summary>Replaces size and pixels with a decoded image; false (texture unchanged) on bad bytes.</summary>
    public bool LoadImage(byte[]? bytes)
    {
        var decoded = DecodePng(bytes, Name);
        if (decoded is null) return false;
        Width = decoded.Width;
        Height = decoded.Height;
        _pixels = decoded._pixels;
        IsReadable = true;
        ContentVersion++;
        DestroyImmediate(decoded);
        return true;
    }

    /// <summary>The pixels as a PNG file (RGBA).</summary>
    public byte[] EncodeToPNG()
    {
        EnsureReadable();
        var topDown = new byte[_pixels.Length];
        FlipRows(_pixels, topDown, Width, Height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topDown, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>The pixel at (x, y), y counted from the bottom; coordinates are clamped to the image.</summary>
    public Color GetPixel(int x, int y)
    {
        EnsureReadable();
        int i = Index(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Sets one pixel (ignored outside the image); call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        EnsureReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Store(Index(x, y), color);
    }

    /// <summary>Every pixel, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        EnsureReadable();
        var result = new Color[Width * Height];
        for (int p = 0; p < result.Length; p++)
            result[p] = Color.FromBytes(_pixels[p * 4], _pixels[p * 4 + 1], _pixels[p * 4 + 2], _pixels[p * 4 + 3]);
        return result;
    }

    /// <summary>Sets every pixel from an array of Width × Height colours, rows from the bottom.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        EnsureReadable();
        if (colors.Length != Width * Height)
            throw new ArgumentException($"expected {Width * Height} colours for a {Width}×{Height} texture, got {colors.Length}", nameof(colors));
        for (int p = 0; p < colors.Length; p++) Store(p * 4, colors[p]);
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color color)
    {
        EnsureReadable();
        for (int i = 0; i < _pixels.Length; i += 4) Store(i, color);
    }

    /// <summary>
    /// Copies a rectangle of the active render target (<see cref="RenderTexture.Active"/>, or the screen)
    /// into this texture at (destX, destY). Rectangle and destination are in pixels, y from the bottom;
    /// parts outside either image are skipped. Call <see cref="Apply"/> afterwards.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        EnsureReadable();
        var target = RenderTexture.Active;
        int srcW = target?.Width ?? Screen.Width, srcH = target?.Height ?? Screen.Height;
        int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        // Clip against the source target and against this texture.
        if (x0 < 0) { destX -= x0; w += x0; x0 = 0; }
        if (y0 < 0) { destY -= y0; h += y0; y0 = 0; }
        if (destX < 0) { x0 -= destX; w += destX; destX = 0; }
        if (destY < 0) { y0 -= destY; h += destY; destY = 0; }
        w = Math.Min(w, Math.Min(srcW - x0, Width - destX));
        h = Math.Min(h, Math.Min(srcH - y0, Height - destY));
        if (w <= 0 || h <= 0) return;

        var buffer = new byte[w * h * 4];
        Graphics.Backend.ReadPixels(target, x0, y0, w, h, buffer);
        for (int row = 0; row < h; row++)
        {
            var src = buffer.AsSpan(row * w * 4, w * 4);
            var dst = _pixels.AsSpan(Index(destX, destY + row), w * 4);
            src.CopyTo(dst);
            if (Format == TextureFormat.RGB24)
                for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
        }
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed; can also give up the CPU copy.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        EnsureReadable();
        ContentVersion++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        Width = width;
        Height = height;
        _pixels = new byte[checked(width * height * 4)];
        IsReadable = true;
        ContentVersion++;
        return true;
    }

    /// <summary>The pixels for a backend upload, readable or not.</summary>
    public ReadOnlySpan<byte> GetUploadData() => _pixels;

    private int Index(int x, int y) => (y * Width + x) * 4;

    private void Store(int i, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        switch (Format)
        {
            case TextureFormat.RGB24: a = 255; break;
            case TextureFormat.Alpha8: r = g = b = 255; break;
        }
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    private void EnsureReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"texture \"{Name}\" is not readable");
    }

    private static void FlipRows(byte[] source, byte[] target, int width, int height)
    {
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            Array.Copy(source, y * stride, target, (height - 1 - y) * stride, stride);
    }
}
