/*
 * Checks the scratch card ExDrawImage on a headless graphics backend: how strokes become a painted
 * mask, a revealed share and a value passed to the callback. Card builds a 40 × 20 card whose
 * InitMark callback appends to a list, Stroke drives it through OnSwipeBegin, Paint and OnSwipeEnd
 * in that order, and Grid supplies the points. The tests then read the list, the mask texture or
 * the log. Those that build a card open a HostScope first, which is disposed when the test ends.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Rendering.Headless;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.UI;
using Tidewater.UI;
using Tidewater.UI.Display;

namespace Tidewater.Host.Tests.UI;

public class ExDrawImageTests
{
    private static Material Brush(float size = 0.1f)
    {
        var m = new Material(Shader.Find(Shader.PaintBrushName)!);
        m.SetFloat("_BrushSize", size);
        return m;
    }

    /// <summary>
    /// The picture has one texel per card unit, so pixel counts can be worked out by hand: 40 × 20
    /// = 800. The alpha function is asked per texel to make parts transparent, and region limits
    /// the icon to a part of the texture.
    /// </summary>
    private static ExDrawImage Card(List<float> reports, bool withIcon = true, float finish = 0.9f, Func<int, int, byte>? alpha = null,
        Rect? region = null)
    {
        var card = new ExDrawImage();
        card.SetSize(40, 20);
        if (withIcon)
        {
            var tex = new Texture2D(40, 20);
            tex.Fill(Color.Red);
            if (alpha is not null)
                for (int y = 0; y < 20; y++)
                    for (int x = 0; x < 40; x++)
                        tex.SetPixel(x, y, new Color(1, 0, 0, alpha(x, y) / 255f));
            tex.Apply();
            var icon = new Loader { name = "icon" };
            icon.SetSize(40, 20);
            icon.texture = region is { } r ? new UITexture(tex, r, false) : new UITexture(tex);
            card.AddChild(icon);
        }
        // InitMark runs after the icon is added, so the picture is already a child when the card
        // is set up.
        card.InitMark(finish, "", reports.Add, Brush());
        return card;
    }

    private static void Stroke(ExDrawImage card, IEnumerable<Vector2> points)
    {
        card.OnSwipeBegin();
        foreach (var p in points)
            card.Paint(p);
        card.OnSwipeEnd();
    }

    /// <summary>
    /// Both ends are included, one point per unit: Grid(0, 19, 0, 20) gives 20 × 21 = 420 points.
    /// </summary>
    private static IEnumerable<Vector2> Grid(float x0, float x1, float y0, float y1)
    {
        for (float x = x0; x <= x1; x += 1)
            for (float y = y0; y <= y1; y += 1)
                yield return new Vector2(x, y);
    }

    [Theory]
    [InlineData(1.0f, 0.99f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.99f, 0.99f)]
    public void The_threshold_is_kept_below_one(float given, float kept)
    {
        using var scope = new HostScope();
        Assert.Equal(kept, Card(new(), finish: given).finishPer);
    }

    /// <summary>
    /// Values outside 0..max are clamped and fractions are cut, not rounded: 42.9 gives 42, and
    /// 250.9 with a max of 100 gives 100.
    /// </summary>
    [Theory]
    [InlineData(-3.7f, 100, 0)]
    [InlineData(250.9f, 100, 100)]
    [InlineData(42.9f, 100, 42)]
    [InlineData(0f, 0, 0)]
    public void GetValue_truncates_into_range(float value, int max, int expected) =>
        Assert.Equal(expected, ExDrawImage.getValue(value, max));

    [Fact]
    public void Scratching_the_left_half_reveals_it_and_reports_about_half()
    {
        using var scope = new HostScope();
        var reports = new List<float>();
        var card = Card(reports);
        Stroke(card, Grid(0, 19, 0, 20));
        Assert.Single(reports);
        // The brush has width, so dabs at x = 19 spill past the middle; the range therefore
        // reaches further above 0.5 than below it.
        Assert.InRange(reports[0], 0.48f, 0.62f);
        Assert.False(card.isFinish());
        // The mask is painted where the finger went (texture rows run upward) and the card shows only where it is not.
        var mask = card.maskTexture!;
        var backend = (HeadlessGraphicsBackend)Graphics.Backend;
        // Four rows down from the top is texture row 20 - 1 - 4 = 15. x = 5 lies inside the stroke
        // and x = 35 well outside it.
        Assert.Equal(1f, backend.GetPixel(mask, 5, 20 - 1 - 4).a);
        Assert.Equal(0f, backend.GetPixel(mask, 35, 20 - 1 - 4).a);
        Assert.Same(mask, ((UIImage)card.mask!).texture!.nativeTexture);
        Assert.True(card.reversedMask);
        Assert.Equal(800, card.allPic);
    }

    [Fact]
    public void A_reused_mask_target_starts_clean()
    {
        using var scope = new HostScope();
        var reports = new List<float>();
        var first = Card(reports);
        Stroke(first, Grid(0, 40, 0, 20));
        first.Dispose();
        // The next card of the same size gets the pooled target back, painted all over by the first.
        var second = Card(reports);
        Stroke(second, new[] { new Vector2(2, 2) });
        // The first card's report is still in the list, so the last entry is read. A leftover mask
        // would push it near 1 instead of the small share of one dab.
        Assert.InRange(reports[^1], 0.001f, 0.05f);
    }

    [Theory]
    // what goes wrong, the log line's words
    [InlineData("destroyed", "the picture was destroyed")]
    [InlineData("zero-size", "0 x 20 pixels")]
    [InlineData("unreadable", "not a readable texture")]
    public void A_bad_picture_gives_a_log_line_and_an_inert_card(string fault, string logged)
    {
        using var scope = new HostScope();
        using var log = CapturingLogSink.Attach();
        var reports = new List<float>();
        var card = fault == "zero-size" ? Card(reports, region: new Rect(0, 0, 0, 20)) : Card(reports);
        var picture = (Texture2D)card.GetChild("icon")!.asLoader!.texture!.nativeTexture;
        if (fault == "unreadable")
            picture.Apply(false, makeNoLongerReadable: true);
        // The unreadable picture is prepared before the stroke begins; the destroyed one is lost
        // in the middle of it, after OnSwipeBegin has run.
        card.OnSwipeBegin();
        if (fault == "destroyed")
            EngineObject.DestroyImmediate(picture);
        foreach (var p in Grid(0, 40, 0, 20))
            card.Paint(p);
        card.OnSwipeEnd();
        Assert.Equal(new[] { 0f }, reports);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(logged));
        // The 41 × 21 = 861 Paint calls must leave a single line, so the failure may not be logged
        // once per point.
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains(logged)));
        card.Dispose();
    }

    [Fact]
    public void Completion_is_reported_once_and_later_strokes_report_nothing()
    {
        using var scope = new HostScope();
        var reports = new List<float>();
        var card = Card(reports);
        Stroke(card, Grid(0, 40, 0, 20));
        Assert.True(card.isFinish());
        Assert.Single(reports);
        Assert.True(reports[0] > 0.9f);
        Stroke(card, Grid(0, 10, 0, 10));
        Assert.Single(reports);
    }

    [Fact]
    public void Only_visible_pixels_of_the_picture_count()
    {
        using var scope = new HostScope();
        var reports = new List<float>();
        // The right half is transparent: scratching the left half uncovers all there is.
        var card = Card(reports, alpha: (x, _) => x < 20 ? (byte)255 : (byte)0);
        Stroke(card, Grid(0, 21, 0, 20));
        // Opaque texels fill columns 0 to 19 over 20 rows, so 400 of the 800 count and the left
        // half alone passes 0.9.
        Assert.Equal(400, card.allPic);
        Assert.True(reports[0] > 0.9f);
    }

    [Fact]
    public void Without_an_icon_or_after_dispose_the_card_is_inert()
    {
        using var scope = new HostScope();
        var reports = new List<float>();
        var inert = Card(reports, withIcon: false);
        Stroke(inert, Grid(0, 40, 0, 20));
        Assert.Null(inert.maskTexture);
        // A stroke on a card without a picture still reports once, with 0, so the callback's owner
        // hears of its end.
        Assert.Equal(new[] { 0f }, reports);

        var card = Card(reports);
        card.Dispose();
        card.Paint(new Vector2(5, 5));
        Assert.Equal(0f, card.percent());
    }
}
