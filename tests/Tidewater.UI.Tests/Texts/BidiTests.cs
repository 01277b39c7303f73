using Tidewater.UI.Text.Bidi;

namespace Tidewater.UI.Tests.Texts;

public class BidiTests
{
    private static string Rev(string s) => new(s.Reverse().ToArray());

    // Logical text, paragraph direction (-1 auto, 0 left to right, 1 right to left), resolved paragraph
    // level, visual order; cases written from the algorithm's rules in the style of the reference tests.
    public static TheoryData<string, int, int, string> Cases => new()
    {
        // Strong runs of both directions; the first strong letter sets the paragraph.
        { "abc אבג", -1, 0, "abc גבא" },
        { "אבג abc", -1, 1, "abc גבא" },
        // European digits after Hebrew stay a left-to-right number inside the right-to-left line.
        { "אבג 123", -1, 1, "123 גבא" },
        // After Arabic letters European digits become Arabic numbers.
        { "مرحبا 42", -1, 1, "42 " + Rev("مرحبا") },
        // Separators and terminators join numbers.
        { "א 1.5-2", -1, 1, "1.5-2 א" },
        { "א $12", -1, 1, "$12 א" },
        // Paired brackets: inside a right-to-left run they resolve right to left and are mirrored.
        { "אב(גד)", -1, 1, "(דג)בא" },
        { "ab (אב)", 0, 0, "ab (בא)" },
        { "אב (ab)", 1, 1, "(ab) בא" },
        // An override turns Latin letters right to left; the controls themselves are removed.
        { "\u202Eabc\u202C", 0, 0, "cba" },
        // Isolates: the content is ordered on its own; the marks stay (they draw nothing).
        { "אב \u2066abc\u2069 גד", -1, 1, "דג \u2069abc\u2066 בא" },
        { "a \u2068אב\u2069 b", -1, 0, "a \u2068בא\u2069 b" },
        // An isolate never closed runs to the end of the paragraph and does not decide its direction.
        { "\u2067אב c", -1, 0, "\u2067c בא" },
        // A forced direction wins over the first strong letter; trailing spaces take the paragraph level.
        { "abc  ", 1, 1, "  abc" },
        // Arabic with an English name and a number.
        { "اسمي John وعمري 30", -1, 1, "30 " + Rev("وعمري") + " John " + Rev("اسمي") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Logical_text_is_shown_in_visual_order(string logical, int direction, int paragraphLevel, string visual)
    {
        var cps = UnicodeBidi.CodePoints(logical);
        var levels = new byte[cps.Length];
        Assert.Equal(paragraphLevel, UnicodeBidi.ResolveLevels(cps, direction, levels));
        Assert.Equal(visual, UnicodeBidi.ToVisual(logical, direction));
    }

    [Theory]
    // "x" marks a character the algorithm removes.
    [InlineData("a\u202Bb\u202Cc", 0, "0 x 2 x 0")]
    [InlineData("אב 12", 1, "1 1 1 2 2")]
    [InlineData("ab אב", 0, "0 0 0 1 1")]
    [InlineData("\u202Dאב\u202C", 0, "x 2 2 x")]
    public void Levels_follow_the_rules(string logical, int direction, string expected)
    {
        var cps = UnicodeBidi.CodePoints(logical);
        var levels = new byte[cps.Length];
        var classes = new BidiClass[cps.Length];
        UnicodeBidi.ResolveLevels(cps, direction, levels, classes);
        var shown = string.Join(" ", levels.Select((l, i) => UnicodeBidi.IsRemoved(classes[i]) ? "x" : l.ToString()));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Hostile_controls_stay_bounded()
    {
        // Ten thousand embeddings: the depth stops at the limit and the text still resolves.
        string deep = string.Concat(Enumerable.Repeat("\u202B", 10_000)) + "abc";
        var cps = UnicodeBidi.CodePoints(deep);
        var levels = new byte[cps.Length];
        UnicodeBidi.ResolveLevels(cps, 0, levels);
        Assert.InRange(levels.Max(), 1, UnicodeBidi.MaxDepth + 1);
        Assert.EndsWith("abc", UnicodeBidi.ToVisual(deep, 0));

        // Isolates opened and never closed, mixed with stray closers, overrides and pops.
        var hostile = string.Concat(Enumerable.Range(0, 20_000).Select(i => (i % 7) switch
        {
            0 => "\u2068", 1 => "\u2067a", 2 => "\u202E", 3 => "\u2069", 4 => "\u202C", 5 => "(", _ => "א",
        }));
        var visual = UnicodeBidi.ToVisual(hostile);
        Assert.Equal(UnicodeBidi.CodePoints(hostile).Count(c => !UnicodeBidi.IsRemoved(BidiCharacters.ClassOf(c))), UnicodeBidi.CodePoints(visual).Length);
    }

    [Fact]
    public void Unpaired_surrogates_read_as_replacement_characters()
    {
        Assert.Equal([0x61, 0xFFFD, 0x62, 0xFFFD, 0x1F600], UnicodeBidi.CodePoints("a\uD800b\uDC00\uD83D\uDE00"));
        Assert.Equal("a\uFFFDb", UnicodeBidi.ToVisual("a\uDC00b"));
    }
}
