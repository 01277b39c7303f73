/*
 * Tests the emoji parser in both directions: tags such as [:1f600] become picture markup, and
 * emoji typed into an input become tags. Parser() registers a small package of four pictures and
 * returns the shared parser, and those pictures decide which codes count. Typed text is converted
 * only for codes in the input's own table, which AddEmojiStr supplies. The last test reaches the
 * same parser from Lua.
 */
using System.Text;
using Tidewater.Host.Hosting;
using Tidewater.Host.UI;
using Tidewater.Lua;
using Tidewater.UI;
using Tidewater.UI.Package;

namespace Tidewater.Host.Tests.UI;

public class EmojiParserTests
{
    /// <summary>
    /// Adds the package before reading inst, because the tags come from the package's pictures.
    /// Callers create a host scope or host first.
    /// </summary>
    private static EmojiParser Parser()
    {
        var items = new StringBuilder();
        foreach (var code in new[] { "1f600", "1f601", "1f680", "1f170" })
            items.Append($"<image name=\"{code}\" atlas=\"a\" rect=\"0,0,4,4\"/>");
        // The loader returns null, so the pictures exist as named items without image data, which
        // is enough for tags and URLs.
        UIPackage.AddPackage($"<package name=\"emoji\" id=\"emoji01\">{items}</package>", _ => null);
        return EmojiParser.inst;
    }

    private static TextInput Input(string text, Dictionary<uint, Tidewater.UI.Text.Emoji>? table)
    {
        var input = new TextInput { emojies = table };
        input.text = text;
        return input;
    }

    [Fact]
    public void Tags_are_registered_for_the_pictures_of_the_emoji_package_only()
    {
        using var scope = new HostScope();
        var parser = Parser();
        // 1f170 is added to the package last but expected first: the tags are listed by code, not
        // in package order.
        Assert.Equal(new uint[] { 0x1F170, 0x1F600, 0x1F601, 0x1F680 }, parser.TAGS);
    }

    /// <summary>
    /// A tag is replaced only if its code matches a picture name exactly. Upper-case 1F600 and the
    /// pictureless 1f602 therefore stay as plain text.
    /// </summary>
    [Theory]
    [InlineData("a[:1f600]b", "a<img src='ui://emoji/1f600'/>b")]
    [InlineData("[:1F600]", "[:1F600]")]
    [InlineData("[:1f602]", "[:1f602]")]
    [InlineData("[:1f680][:1f601]", "<img src='ui://emoji/1f680'/><img src='ui://emoji/1f601'/>")]
    [InlineData("[:zz] [:", "[:zz] [:")]
    public void The_shared_parser_turns_tags_into_pictures(string text, string markup)
    {
        using var scope = new HostScope();
        Assert.Equal(markup, Parser().Parse(text));
    }

    /// <summary>
    /// In the third row 1F680 has a picture but lies outside the table's range, so it stays as
    /// typed. Surrogate halves without their partner pass through unchanged.
    /// </summary>
    [Theory]
    // text, the table's range (0 = no table), encoded
    [InlineData("a\U0001F600b", 0x1F600u, 0x1F601u, "a[:1f600]b")]
    [InlineData("a\U0001F600b", 0u, 0u, "a\U0001F600b")]
    [InlineData("\U0001F680\U0001F600", 0x1F600u, 0x1F600u, "\U0001F680[:1f600]")]
    [InlineData("\U0001F601\U0001F601", 0x1F601u, 0x1F601u, "[:1f601][:1f601]")]
    [InlineData("x\uD83D", 0x1F600u, 0x1F601u, "x\uD83D")]
    [InlineData("\uD83Dy\uDE00", 0x1F600u, 0x1F601u, "\uD83Dy\uDE00")]
    [InlineData("", 0x1F600u, 0x1F601u, "")]
    public void Typed_emoji_of_the_table_become_tags(string text, uint from, uint to, string encoded)
    {
        using var scope = new HostScope();
        var parser = Parser();
        // Both ends of the range are included. AddEmojiStr returns a table that keeps growing
        // between calls, so the input gets a copy of its own.
        var table = from == 0 ? null : new Dictionary<uint, Tidewater.UI.Text.Emoji>(parser.AddEmojiStr(from, to));
        Assert.Equal(encoded, parser.EncodeToEmojUbb(Input(text, table)));
    }

    [Fact]
    public void The_table_grows_once_per_code_with_a_picture()
    {
        using var scope = new HostScope();
        var parser = Parser();
        parser.AddEmojiStr(0x1F600, 0x1F600);
        var table = parser.AddEmojiStr(0x1F600, 0x1F600);
        Assert.Single(table);
        Assert.Equal("ui://emoji/1f600", table[0x1F600].url);
        // The range covers 1f600, 1f601 and 1f680; 1f170 lies below it. The entry added earlier is
        // not counted twice.
        Assert.Equal(3, parser.AddEmojiStr(0x1F5FF, 0x1F6FF).Count);
        // The range ends at the largest uint, where a counter stepping on would wrap to 0. The
        // call must still return, and it adds nothing to the three.
        Assert.Equal(3, parser.AddEmojiStr(0xFFFFFFFE, 0xFFFFFFFF).Count);
    }

    [Theory]
    [InlineData("1f600", "\U0001F600")]
    [InlineData("41", "A")]
    [InlineData("10ffff", "\U0010FFFF")]
    public void Hex_names_become_text(string name, string text)
    {
        using var scope = new HostScope();
        Assert.Equal(text, Parser().EmojiStrToUtf32(name));
    }

    /// <summary>
    /// The rows are, in turn: above 10FFFF, a surrogate, not hexadecimal, empty, and too large for
    /// 32 bits.
    /// </summary>
    [Theory]
    [InlineData("110000")]
    [InlineData("d800")]
    [InlineData("xyz")]
    [InlineData("")]
    [InlineData("1000000000")]
    public void Codes_outside_unicode_are_a_clear_error(string name)
    {
        using var scope = new HostScope();
        using var log = Tidewater.Engine.Logging.CapturingLogSink.Attach();
        // ThrowsAny also accepts subclasses of ArgumentException, so the rows need not fail with
        // the same exact type.
        var e = Assert.ThrowsAny<ArgumentException>(() => Parser().EmojiStrToUtf32(name));
        Assert.Contains("EmojiStrToUtf32", e.Message);
        Assert.Single(log.Entries, l => l.Level == Tidewater.Engine.Logging.LogLevel.Warning && l.Message.StartsWith("EmojiStrToUtf32: "));
    }

    [Fact]
    public void A_script_asking_for_a_code_outside_unicode_gets_an_error_it_can_catch_and_the_parser_stays_usable()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Host = new HostOptions { Boot = false }, ScreenWidth = 200, ScreenHeight = 100 });
        // Called for its side effect: the script fetches the parser itself and needs the package
        // registered by then.
        Parser();
        using var lua = new LuaState();
        lua.Register(UiExports.Create());
        // pcall turns the exception into false plus a message, and the two calls after it show
        // that the same parser still works. An unknown code inside Parse is no error; its tag is
        // left as text.
        var result = lua.DoString("""
            local parser = EmojiParser.inst
            local ok, err = pcall(function() return parser:EmojiStrToUtf32("110000") end)
            return ok, tostring(err), parser:EmojiStrToUtf32("1f600"), parser:Parse("[:110000][:1f600]")
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("outside Unicode: 110000", (string)result[1]!);
        Assert.Equal("\U0001F600", result[2]);
        Assert.Equal("[:110000]<img src='ui://emoji/1f600'/>", result[3]);
    }
}
