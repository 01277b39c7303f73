/*
 * Checks Util's MD5 digests of texts and files against known values, and its percent-hex encoding
 * of UTF-8 bytes.
 */
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

public sealed class DigestTests : IDisposable
{
    /// <summary>
    /// The MD5 of zero bytes, expected for both the empty text and the empty file.
    /// </summary>
    private const string EmptyMd5 = "d41d8cd98f00b204e9800998ecf8427e";
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("", EmptyMd5)]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void A_text_digest_covers_its_utf8_bytes(string text, string digest) =>
        Assert.Equal(digest, Util.md5(text));

    [Fact]
    public void An_empty_file_has_the_digest_of_zero_bytes_and_a_file_that_of_its_bytes()
    {
        var empty = _scope.Data("empty.bin");
        var abc = _scope.Data("abc.bin");
        File.WriteAllBytes(empty, []);
        // WriteAllText adds no byte order mark, so the file holds just three bytes and shares the
        // digest of the text "abc".
        File.WriteAllText(abc, "abc");

        Assert.Equal(EmptyMd5, Util.md5file(empty));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(abc));
    }

    [Fact]
    public void A_missing_file_raises_the_md5file_error()
    {
        // Leaves the exception type open; only the start of the message is fixed.
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(_scope.Data("missing.bin")));

        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    /// <summary>
    /// Letters are escaped too, so "a" becomes %61. The newline byte 0A loses its zero and gives
    /// %A.
    /// </summary>
    [Theory]
    [InlineData("é", "%C3%A9")]
    [InlineData("\n", "%A")]
    [InlineData("a b", "%61%20%62")]
    [InlineData("", "")]
    public void Utf8_bytes_become_percent_hex_without_leading_zero(string text, string expected) =>
        Assert.Equal(expected, Util.ConvertToUtf8Str(text));
}
