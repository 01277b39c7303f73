/*
 * Pins down which Content-Range header values are read as byte ranges and which are refused with
 * false.
 */
using Tidewater.Engine.Web;

namespace Tidewater.Engine.Tests.Web;

public sealed class ContentRangeTests
{
    [Theory]
    [InlineData("bytes 0-499/1234", 0, 499, 1234)]
    [InlineData("bytes 500-1233/1234", 500, 1233, 1234)]
    [InlineData("BYTES 7-7/8", 7, 7, 8)]
    [InlineData("bytes 42-1233/*", 42, 1233, -1)]
    [InlineData("  bytes 0-0/1  ", 0, 0, 1)]
    public void Byte_ranges_parse(string text, long first, long last, long length)
    {
        Assert.True(ContentRange.TryParse(text, out var r));
        Assert.Equal(new ContentRange(first, last, length), r);
        // Both ends are inclusive, so 0-499 holds 500 bytes. An unknown total, written "*",
        // becomes a length of -1.
        Assert.Equal(last - first + 1, r.Count);
    }

    /// <summary>
    /// Refused are reversed ranges, signs and inner spaces, missing parts, and a last byte at or
    /// past the length: for 10 bytes the highest is 9. Numbers that overflow must give false, not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("bytes")]
    [InlineData("bytes */1234")]
    [InlineData("items 0-1/2")]
    [InlineData("bytes 5-4/10")]
    [InlineData("bytes 0-10/10")]
    [InlineData("bytes -1-5/10")]
    [InlineData("bytes +1-5/10")]
    [InlineData("bytes 1 -5/10")]
    [InlineData("bytes 0-5/")]
    [InlineData("bytes 0-/10")]
    [InlineData("bytes 0-99999999999999999999/1")]
    [InlineData("bytes 0-5/10/20")]
    public void Anything_else_does_not(string text)
    {
        Assert.False(ContentRange.TryParse(text, out _));
    }
}
