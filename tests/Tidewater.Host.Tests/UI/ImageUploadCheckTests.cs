/*
 * Checks how ImageUploadEndpoint.Classify judges uploaded bytes: it returns a content type for
 * accepted pictures, or null together with a reason.
 */
using Tidewater.DevServer.Account;
using Tidewater.Host.Tests.Resources;

namespace Tidewater.Host.Tests.UI;

public class ImageUploadCheckTests
{
    /// <summary>
    /// Each side is held to the limit by itself: 513 × 4 is refused although it has few pixels.
    /// </summary>
    [Theory]
    [InlineData(4, 4, "image/png")]
    [InlineData(512, 512, "image/png")]
    [InlineData(513, 4, null)]
    [InlineData(4, 600, null)]
    public void Png_pictures_up_to_512_pixels_are_taken(int w, int h, string? type)
    {
        using var scope = new HostScope();
        Assert.Equal(type, ImageUploadEndpoint.Classify(ResourceFixture.Png(w, h)).Type);
    }

    /// <summary>
    /// The JPEG is recognised by its leading bytes alone, while a bare PNG signature is refused
    /// because no picture size follows it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 }, "image/jpeg")]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' }, null)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, null)]
    [InlineData(new byte[0], null)]
    public void Anything_else_is_refused_with_a_reason(byte[] bytes, string? type)
    {
        var (t, error) = ImageUploadEndpoint.Classify(bytes);
        Assert.Equal(type, t);
        Assert.Equal(type is null, error.Length > 0);
    }
}
