/*
 * Covers text from font choice and line breaking to markup, inline pictures, typed input and
 * string tables. Most tests set a field's properties and then read its size, layout or
 * inlineImages, with no frame needed. The parser and string table tests call their classes
 * directly, without a fixture. Text input is the exception: it needs focus and a loop step before
 * typed characters arrive.
 */
using Tidewater.UI.Text;
using Tidewater.UI.Tests.Packages;

namespace Tidewater.UI.Tests.Texts;

public class TextTests
{
    /// <summary>
    /// At least one run must use a face whose family name contains the given part, in any letter
    /// case; other runs may use other faces. The width floor catches text that measured as nothing.
    /// </summary>
    [Theory]
    [InlineData("Hello", "Noto Sans")]
    [InlineData("你好世界", "CJK")]
    [InlineData("مرحبا بالعالم", "Arabic")]
    [InlineData("สวัสดีครับ", "Thai")]
    [InlineData("Привет, İstanbul", "Noto Sans")]
    public void Every_script_measures_with_a_face_that_has_its_glyphs(string text, string familyPart)
    {
        using var ui = new UiFixture();
        var field = new TextField { text = text, fontSize = 20 };
        Assert.True(field.textWidth > 10, $"width {field.textWidth}");
        Assert.True(field.textHeight > 10, $"height {field.textHeight}");
        var faces = field.layout!.lines.SelectMany(l => l.items).Select(i => i.face!.FamilyName).ToList();
        Assert.Contains(faces, f => f.Contains(familyPart, StringComparison.OrdinalIgnoreCase));
        // The box follows the text.
        Assert.Equal(MathF.Ceiling(field.textWidth), field.width);
    }

    [Fact]
    public void Arabic_paragraphs_run_right_to_left()
    {
        using var ui = new UiFixture();
        var field = new TextField { text = "مرحبا بالعالم", fontSize = 20 };
        // Runs are listed in reading order while x is their place on the line, so in a
        // right-to-left line x falls as the index grows.
        var line = field.layout!.lines[0];
        Assert.True(line.rightToLeft);
        Assert.True(line.items[0].x > line.items[^1].x); // the first word sits at the right
    }

    [Fact]
    public void Wrapping_at_the_box_width_adds_lines()
    {
        using var ui = new UiFixture();
        // The width stays at the 60 set below and only the height follows the text, so the initial
        // height of 10 is replaced.
        var field = new TextField { autoSize = AutoSizeType.Height, fontSize = 16 };
        field.SetSize(60, 10);
        field.text = "one two three four five six";
        Assert.True(field.layout!.lines.Count >= 3);
        Assert.All(field.layout.lines, l => Assert.True(l.width <= 60 + 0.01f));
        Assert.Equal(MathF.Ceiling(field.textHeight), field.height);
    }

    /// <summary>
    /// Only known, closed tags are rewritten; the rest passes through unchanged. In [[b]] the inner
    /// [b] becomes &lt;b&gt; and the outer brackets stay as text, with no closing tag added.
    /// </summary>
    [Theory]
    [InlineData("[b]x[/b]", "<b>x</b>")]
    [InlineData("[color=#ff0000]red[/color]", "<font color='#ff0000'>red</font>")]
    [InlineData("[img]ui://Demo/red[/img]!", "<img src='ui://Demo/red'/>!")]
    [InlineData("[unknown]a", "[unknown]a")]
    [InlineData("[b", "[b")]
    [InlineData("a]b[", "a]b[")]
    [InlineData("[[b]]", "[<b>]")]
    public void Bracket_tags_become_markup_and_broken_ones_stay_text(string tagged, string expected) =>
        Assert.Equal(expected, new BracketTagParser().Parse(tagged));

    [Fact]
    public void Custom_tag_handlers_are_called_by_tag_name()
    {
        var parser = new BracketTagParser();
        var calls = new List<(string, bool, string)>();
        // The key is the tag text between the brackets, and its case counts: [:1F600] finds no
        // handler, stays as written and adds no call. A tag without a value passes an empty
        // attribute.
        parser.handlers[":1f600"] = (tag, end, attr) => { calls.Add((tag, end, attr)); return "<img src='ui://emoji/1f600'/>"; };
        Assert.Equal("hi <img src='ui://emoji/1f600'/>", parser.Parse("hi [:1f600]"));
        Assert.Equal("[:1F600]", parser.Parse("[:1F600]"));
        Assert.Equal([(":1f600", false, "")], calls);
    }

    [Fact]
    public void Rich_text_lays_out_inline_images_from_img_tags_and_bracket_tags()
    {
        using var ui = new UiFixture();
        PackageFixtures.Add();
        var field = new RichTextField { fontSize = 12, BracketTagsEnabled = true };
        // Both notations end up in one list, in text order, so index 0 is the red picture and
        // index 1 the green one.
        field.text = "a<img src='ui://Demo/red'/>b[img]ui://Demo/green[/img]";
        Assert.Equal(["ui://Demo/red", "ui://Demo/green"], field.inlineImages.Select(i => i.url));
        var red = field.inlineImages[0].rect;
        Assert.Equal((8f, 4f), (red.width, red.height)); // the item's own size
        // The letter b stands between the pictures, so the second must start beyond the first
        // one's right edge.
        Assert.True(field.inlineImages[1].rect.x > red.xMax);
    }

    [Fact]
    public void Broken_markup_and_missing_images_do_not_throw()
    {
        using var ui = new UiFixture();
        // Combines a missing package, a bad colour, an unclosed bold tag and a tag cut off at the
        // end. The missing picture still gets an entry; the cut-off tag gets none.
        var field = new RichTextField { text = "<img src='ui://Nope/x'/><font color='zz'>a</font><b>b<img src=" };
        Assert.Single(field.inlineImages);
        Assert.True(field.textWidth > 0);
    }

    [Fact]
    public void Emoji_table_entries_show_as_pictures()
    {
        using var ui = new UiFixture();
        var field = new TextField { fontSize = 20 };
        // Keyed by code point, so the two surrogates in the text match as one entry.
        field.emojies = new Dictionary<uint, Emoji> { [0x1F600] = new Emoji("ui://emoji/1f600") };
        field.text = "a\U0001F600b";
        var img = Assert.Single(field.inlineImages);
        Assert.Equal("ui://emoji/1f600", img.url);
        // No size is given for the entry, and the picture comes out as wide as the font size.
        Assert.Equal(20f, img.rect.width);
    }

    [Fact]
    public void Text_input_takes_typed_text_and_backspace_while_focused()
    {
        using var ui = new UiFixture();
        var input = new TextInput();
        input.SetSize(100, 20);
        ui.Root.AddChild(input);
        // The frame consumes this input while nothing has focus, so it does not turn up after
        // RequestFocus.
        ui.Input.Type("ab");
        ui.Frame();
        Assert.Equal("", input.text); // not focused yet
        input.RequestFocus();
        ui.Input.Type("x\U0001F600");
        ui.Frame();
        // One Backspace removes the whole emoji, which is two chars in the string; removing one
        // would leave half a pair behind.
        ui.Input.Tap(Tidewater.Engine.Input.KeyCode.Backspace);
        ui.Frame();
        Assert.Equal("x", input.text);
    }

    [Fact]
    public void String_tables_load_from_xml_and_bad_xml_keeps_the_old_table()
    {
        // The table is static, so it is cleared in the finally block to keep entries from reaching
        // other tests.
        try
        {
            Assert.True(UIStrings.LoadFromXML("<resources><string name='a'>甲</string></resources>"));
            // Malformed XML is reported by the return value, not by an exception, and the entry
            // loaded before stays readable.
            Assert.False(UIStrings.LoadFromXML("<resources"));
            Assert.Equal("甲", UIStrings.Get("a"));
            Assert.Equal("?", UIStrings.Get("b", "?"));
        }
        finally { UIStrings.Clear(); }
    }
}
