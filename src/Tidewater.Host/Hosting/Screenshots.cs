using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;

namespace Tidewater.Host.Hosting;

/// <summary>Reads the screen of a graphics backend back into a texture and writes it to a PNG file.</summary>
public static class Screenshots
{
    /// <summary>Reads the whole screen back (rows from the bottom) into a texture.</summary>
    public static Texture2D Capture(IGraphicsBackend backend, int width, int height)
    {
        var shot = new Texture2D(width, height) { Name = "screenshot" };
        backend.ReadPixels(null, 0, 0, width, height, shot.PixelData);
        // The screen's alpha is whatever blending left; a screenshot is opaque.
        var pixels = shot.PixelData;
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        shot.Apply();
        return shot;
    }

    /// <summary>Saves <paramref name="shot"/> as PNG; false (and an error line) when the file cannot be written.</summary>
    public static bool Save(Texture2D shot, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, shot.EncodeToPNG());
            Log.Info($"Screenshot {shot.Width}x{shot.Height} written to {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Screenshot cannot be written to {path}: {ex.Message}");
            return false;
        }
    }
}
