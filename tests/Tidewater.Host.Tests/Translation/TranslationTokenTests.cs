/*
 * Tests the arithmetic that signs a translation request, along with the helpers that read the key
 * from a page and the first segment from an answer. Nothing is sent: the methods are called
 * directly on a manager component or on the static helpers and compared with fixed values. The
 * manager is attached to a scene object, which is why a host scope is created first and disposed
 * after each test.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Translation;

namespace Tidewater.Host.Tests.Translation;

public sealed class TranslationTokenTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order written, so the scope exists before the manager below is
    /// created.
    /// </summary>
    private readonly HostScope _scope = new();
    private readonly GoogleTranslationManager _manager = new SceneObject("GameManager").AddComponent<GoogleTranslationManager>();

    public void Dispose() => _scope.Dispose();

    // Test data cannot carry lone surrogates as such; they are written as \\uXXXX escapes.
    private static string Units(string text) => System.Text.RegularExpressions.Regex.Replace(
        text, @"\\u([0-9a-fA-F]{4})", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    /// <summary>
    /// The operations are read three characters at a time. In the first row "+-a" adds 1 shifted
    /// left by 10, giving 1025; "^+6" then xors that with 1025 shifted right by 6, which is 16,
    /// giving 1041. The row starting from -1 shows that the right shift is unsigned: a signed one
    /// would end at 1040.
    /// </summary>
    [Theory]
    [InlineData(1L, "+-a^+6", "1041")]
    [InlineData(0L, "+-a^+6", "0")]
    [InlineData(1L, "+-3^+b+-f", "294921")]
    [InlineData(-1L, "+-a^+6", "-67107824")]
    [InlineData(2147483647L, "+-3^+b+-f", "2146697224")]
    [InlineData(5L, "+-", "5")] // fewer than three characters: no round
    public void Mixing_step(long a, string ops, string expected) => Assert.Equal(expected, _manager.b(a, ops));

    // Expected tokens come from a separate implementation of the same arithmetic.
    [Theory]
    [InlineData("", "446379.1364508470", "679708.823479")]
    [InlineData("a", "446379.1364508470", "113145.489042")]
    [InlineData("Hello, world", "446379.1364508470", "294698.176257")]
    [InlineData("你好", "446379.1364508470", "418383.44516")]
    [InlineData("\U0001F600", "446379.1364508470", "660952.842355")]
    [InlineData("\\ud800x", "446379.1364508470", "961321.550018")]
    [InlineData("a", "0.0", "529740.529740")]
    [InlineData("\U0001F600", "0.0", "1649.1649")]
    [InlineData("Hello, world", "-5.-7", "557945.-557950")]
    public void Token_of_a_text_under_a_key(string text, string tkk, string expected)
    {
        _manager.tkk = tkk;
        // The number after the dot is the first one xored with the key's first part. Under "0.0"
        // both are 529740; under "-5.-7", 557945 xor -5 gives -557950.
        Assert.Equal(expected, _manager.GetTK(Units(text)));
    }

    [Theory]
    [InlineData("a", 1)]
    [InlineData("é", 2)]
    [InlineData("你好", 6)]
    [InlineData("\U0001F600", 4)]
    [InlineData("\\ud800", 3)] // a lone surrogate
    [InlineData("\\udc00\\ud800", 6)] // a pair in the wrong order is two lone ones
    public void A_text_of_n_units_gives_3n_rounds_whatever_its_characters(string text, int filled)
    {
        text = Units(text);
        var slots = TranslationToken.Encode(text);
        // There are three slots per UTF-16 unit, filled from the front with the UTF-8 bytes and
        // zero after that. An "é" fills 2 of 3, and a surrogate pair fills 4 of 6. Counting
        // non-zero slots works because none of these texts contains a NUL character.
        Assert.Equal(3 * text.Length, slots.Length);
        Assert.Equal(filled, slots.Count(s => s != 0));
        Assert.All(slots.Skip(filled), s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_key_without_a_second_part_has_no_token()
    {
        _manager.tkk = "12345";
        Assert.Throws<FormatException>(() => _manager.GetTK("a"));
    }

    /// <summary>
    /// 4294967297 is 2^32 + 1 and leaves 1; 2147483648 sets just the sign bit and turns negative.
    /// Text that is not a number, or null, gives 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData("123", 123)]
    [InlineData("-1", -1)]
    [InlineData("4294967297", 1)]
    [InlineData("2147483648", -2147483648)]
    [InlineData("x1", 0)]
    [InlineData(null, 0)]
    public void Number_reads_the_low_32_bits(string? text, int expected) => Assert.Equal(expected, GoogleHelp.Number(text));

    [Fact]
    public void charAt_and_charCodeAt_read_utf16_units()
    {
        Assert.Equal('好', GoogleHelp.charAt("你好", 1));
        Assert.Equal(0xD83D, GoogleHelp.charCodeAt("\U0001F600", 0));
        // A number is read through its decimal digits, so position 1 of 1942 is '9'.
        Assert.Equal('9', GoogleHelp.charCodeAt(1942, 1));
    }

    [Fact]
    public void The_key_is_read_from_the_start_page_or_is_empty()
    {
        using var log = CapturingLogSink.Attach();
        Assert.Equal("446379.1364508470", _manager.GetTkk("<script>x={tkk:'446379.1364508470',a:1}</script>"));
        Assert.Equal("", _manager.GetTkk("<html>no key</html>"));
        Assert.Equal("", _manager.GetTkk(null));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The segment is what stands between the opening brackets and the first comma, without its
    /// quotes, even if that comma belongs to the sentence. A missing bracket, a missing comma or
    /// nothing before the comma gives null.
    /// </summary>
    [Theory]
    [InlineData("[[[\"Hello, world\",\"Hallo Welt\",null,null,1]],null,\"de\"]", "Hello")]
    [InlineData("[[[\"Danke\",\"Thank you\",null,null,1]]]", "Danke")]
    [InlineData("no bracket, here", null)]
    [InlineData("]leading", null)]
    [InlineData("[[[\"nocomma\"]", null)]
    [InlineData("[[[,x]", null)]
    public void Signed_answers_keep_their_first_segment(string body, string? expected) => Assert.Equal(expected, TranslationToken.FirstSegment(body));
}
