/*
 * Checks how TextField lays out and draws mixed directions, outlines, shadows, spacing, ellipses,
 * emoji and malformed text. Layout checks read the field's layout or measured width, which are
 * available without a frame. Pixel checks first add the field to the root and step one frame, then
 * scan the backend's screen surface or compare it with a golden image. The root's text direction
 * is shared state that fields consult, so a fixture is created before any field.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.UI.Tests.Golden;
using Tidewater.UI.Text;

namespace Tidewater.UI.Tests.Texts;

public class TextEffectTests
{
    /// <summary>
    /// Flattens the runs of all lines, in line order, so that tests can search them or take the
    /// last one.
    /// </summary>
    private static List<LayoutItem> Items(TextField f) => f.layout!.lines.SelectMany(l => l.items).ToList();

    [Fact]
    public void An_arabic_paragraph_keeps_an_english_name_and_a_number_in_reading_order()
    {
        using var ui = new UiFixture(260, 60);
        var field = new TextField { text = "مرحبا John، عمرك 30 سنة", fontSize = 20, color = Color.White };
        field.SetXY(10, 10);
        ui.Root.AddChild(field);
        ui.Frame();
        GoldenImage.AssertMatches(ui.Backend.ScreenSurface, "text-bidi");
        var items = Items(field);
        var line = field.layout!.lines[0];
        Assert.True(line.rightToLeft);
        // Runs are found by their text, not by index, so the test does not depend on how the line
        // is split.
        var greeting = items.First(i => i.text.StartsWith("مرحبا"));
        var name = items.First(i => i.text.Contains("John"));
        var number = items.First(i => i.text.Contains("30"));
        // Right to left: the first word at the right, the name left of it, the number further left.
        Assert.True(greeting.x > name.x && name.x > number.x);
        Assert.False(name.rightToLeft);
        Assert.False(number.rightToLeft);
        Assert.True(greeting.rightToLeft);
    }

    [Fact]
    public void The_root_direction_decides_paragraphs_without_letters()
    {
        using var ui = new UiFixture();
        var ltr = new TextField { text = "123 - 456" };
        Assert.False(ltr.layout!.lines[0].rightToLeft);
        // Digits and a hyphen hold no strong letter, so only the root can decide. The fields are
        // never added to the root, so its direction reaches them without a parent link. It is set
        // before the second field is created.
        ui.Root.isRightToLeft = true;
        var rtl = new TextField { text = "123 - 456" };
        Assert.True(rtl.layout!.lines[0].rightToLeft);
        // A paragraph with letters follows its first strong letter whatever the root says.
        Assert.False(new TextField { text = "hello" }.layout!.lines[0].rightToLeft);
    }

    [Fact]
    public void Stroke_and_shadow_draw_around_and_below_the_glyphs()
    {
        using var ui = new UiFixture(200, 60);
        var plain = new TextField { text = "Tide", fontSize = 28, color = Color.White };
        plain.SetXY(10, 10);
        var fx = new TextField { text = "Tide", fontSize = 28, color = Color.White, stroke = 2, strokeColor = Color.Red, shadowOffset = new Vector2(3, 3), shadowColor = Color.Blue };
        // Placed so that even the stroke, 2 pixels wide, stays right of x 100, the column that
        // separates the two fields in the count below.
        fx.SetXY(110, 10);
        ui.Root.AddChild(plain);
        ui.Root.AddChild(fx);
        ui.Frame();
        GoldenImage.AssertMatches(ui.Backend.ScreenSurface, "text-stroke-shadow");
        int red = 0, blue = 0, redPlain = 0;
        var s = ui.Backend.ScreenSurface;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                var c = s.GetPixel(x, y);
                // White fails both tests because all its channels are high; faint blended edges
                // fall below 0.6 and are not counted.
                bool isRed = c.r > 0.6f && c.g < 0.3f && c.b < 0.3f, isBlue = c.b > 0.6f && c.r < 0.3f && c.g < 0.3f;
                if (x >= 100) { red += isRed ? 1 : 0; blue += isBlue ? 1 : 0; }
                else redPlain += isRed ? 1 : 0;
            }
        // Lower bounds only prove that the outline and shadow are there; their exact shape is left
        // to the golden image.
        Assert.True(red > 40, $"outline pixels {red}");
        Assert.True(blue > 20, $"shadow pixels {blue}");
        Assert.Equal(0, redPlain);
    }

    [Fact]
    public void Letter_spacing_widens_the_run_by_the_gaps_between_characters()
    {
        using var ui = new UiFixture();
        var a = new TextField { text = "spacing", fontSize = 16 };
        var b = new TextField { text = "spacing", fontSize = 16, letterSpacing = 3 };
        // Seven letters have six gaps, so spacing 3 adds 18 pixels; nothing is added after the
        // last letter. The half pixel allows for rounding.
        Assert.Equal(a.textWidth + 6 * 3, b.textWidth, 0.5f);
    }

    [Fact]
    public void Overflowing_single_lines_end_with_an_ellipsis()
    {
        using var ui = new UiFixture();
        // Without auto size the box stays 80 wide instead of growing with the text, which is what
        // forces the cut.
        var f = new TextField { autoSize = AutoSizeType.None, singleLine = true, ellipsis = true, fontSize = 16 };
        f.SetSize(80, 20);
        f.text = "a line much longer than the box";
        Assert.True(f.layout!.truncated);
        // The width includes the ellipsis, so room for it must come out of the kept text.
        Assert.True(f.textWidth <= 80.01f, $"width {f.textWidth}");
        Assert.EndsWith("\u2026", Items(f)[^1].text);
        // A new text is laid out afresh, so neither the flag nor the ellipsis may linger.
        f.text = "short";
        Assert.False(f.layout!.truncated);
        Assert.DoesNotContain(Items(f), i => i.text.Contains('\u2026'));
    }

    [Fact]
    public void Emoji_draw_in_colour_from_the_emoji_font()
    {
        using var ui = new UiFixture(100, 60);
        var f = new TextField { text = "\U0001F600", fontSize = 32, color = Color.White };
        f.SetXY(10, 10);
        ui.Root.AddChild(f);
        // Proves the choice of face from the layout alone, before drawing is involved.
        Assert.Contains(Items(f), i => i.face!.FamilyName.Contains("Emoji", StringComparison.OrdinalIgnoreCase));
        ui.Frame();
        // White text would stay grey; the face's own yellow shows.
        bool yellow = false;
        var s = ui.Backend.ScreenSurface;
        for (int y = 0; y < s.Height && !yellow; y++)
            for (int x = 0; x < s.Width && !yellow; x++)
            {
                var c = s.GetPixel(x, y);
                // White fails on its blue channel, so a hit can only come from the glyph's own
                // colours. The loops stop at the first one.
                yellow = c.r > 0.8f && c.g > 0.6f && c.b < 0.4f;
            }
        Assert.True(yellow);
    }

    [Fact]
    public void Hostile_text_is_laid_out_bounded()
    {
        using var ui = new UiFixture();
        // Attached before the texts are set, so that a warning logged while they are processed is
        // caught.
        using var capture = CapturingLogSink.Attach();
        // Holds a lone high surrogate, a lone low one, and a high one at the very end, where no
        // partner can follow.
        var bad = new TextField { text = "a\uD800b\uDC00c\uDBFF", fontSize = 14 };
        ui.Root.AddChild(bad);
        var nested = new TextField { text = string.Concat(Enumerable.Repeat("\u202B\u2067", 10_000)) + "abc", fontSize = 14 };
        ui.Root.AddChild(nested);
        // 1 << 20 is 1,048,576 characters, above the limit, so the field must cut the text and log
        // a warning.
        var huge = new TextField { text = new string('x', 1 << 20), fontSize = 14, autoSize = AutoSizeType.None };
        huge.SetSize(200, 100);
        ui.Root.AddChild(huge);
        ui.Frame();
        Assert.True(bad.textWidth > 0);
        Assert.True(nested.textWidth > 0);
        Assert.True(capture.Contains(LogLevel.Warning, "cut to"));
        // Counts the characters kept in the runs, so the cut must hold in the layout and not just
        // in the log.
        Assert.True(huge.layout!.lines.Sum(l => l.items.Sum(i => i.text.Length)) <= TextField.MaxShownLength);
    }
}
