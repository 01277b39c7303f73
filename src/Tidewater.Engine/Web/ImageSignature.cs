namespace Tidewater.Engine.Web;

/// <summary>Recognises image files by their first bytes, so a server's error page is not taken for a picture.</summary>
public static class ImageSignature
{
    public static bool IsImage(ReadOnlySpan<byte> data) => IsPng(data) || IsJpeg(data) || IsGif(data);

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    public static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    public static bool IsGif(ReadOnlySpan<byte> d) => d.Length >= 6 && d[0] == 'G' && d[1] == 'I' && d[2] == 'F' && d[3] == '8' && (d[4] == '7' || d[4] == '9') && d[5] == 'a';
}
