/*
 * Draws UI components on the CPU through DrawnStage and compares the screenshots with stored
 * pictures. Each test also probes single pixels and component state, so a failure says more than
 * that the pictures differ. The scratch card test builds a reward and a cover, drags the pointer
 * along a zigzag and looks at both halves; the emoji test loads the built emoji package and looks
 * for yellow inside an inline image.
 */
using System.Numerics;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Hosting;
using Tidewater.Host.UI;
using Tidewater.UI;
using Tidewater.UI.Display;
using Tidewater.UI.Package;

namespace Tidewater.Host.Tests.UI.Golden;

public class ComponentGoldenTests
{
    private static readonly Color Gold = new(0.95f, 0.75f, 0.2f, 1f);
    private static readonly Color Silver = new(0.72f, 0.74f, 0.78f, 1f);

    // Screen rows count from the bottom.
    private static Color At(Texture2D shot, float stageX, float stageY) =>
        shot.GetPixel((int)stageX, DrawnStage.Height - 1 - (int)stageY);

    /// <summary>
    /// Alpha is ignored. The tolerance is far smaller than the gap between gold and either cover
    /// colour, whose blue is at least 0.62 against gold's 0.2.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        Math.Abs(a.r - b.r) < 0.05f && Math.Abs(a.g - b.g) < 0.05f && Math.Abs(a.b - b.b) < 0.05f;

    /// <summary>A silver card with darker diagonal stripes over a gold reward, both at stage (40, 20), 160 × 80.</summary>
    private static ExDrawImage ScratchCard(UIRoot root, List<float> reports)
    {
        // The reward is added before the card, so it lies underneath and appears only where the
        // cover is scratched away.
        var reward = new Graph { name = "reward" };
        reward.DrawRect(160, 80, 0, default, Gold);
        reward.SetXY(40, 20);
        root.AddChild(reward);

        var picture = new Texture2D(160, 80) { Name = "card cover" };
        // Integer division makes diagonal bands 8 texels wide: sums x + y of 0 to 7 are silver, 8
        // to 15 darker, and so on.
        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 160; x++)
                picture.SetPixel(x, y, (x + y) / 8 % 2 == 0 ? Silver : new Color(0.55f, 0.57f, 0.62f, 1f));
        picture.Apply();
        var card = new ExDrawImage { name = "card" };
        card.SetSize(160, 80);
        card.SetXY(40, 20);
        var icon = new Loader { name = "icon" };
        icon.SetSize(160, 80);
        icon.texture = new UITexture(picture);
        card.AddChild(icon);
        root.AddChild(card);
        var brush = new Material(Shader.Find(Shader.PaintBrushName)!);
        brush.SetFloat("_BrushSize", 0.08f);
        card.InitMark(0.9f, "", reports.Add, brush);
        return card;
    }

    /// <summary>A zigzag over the card's left half, in stage points.</summary>
    private static IEnumerable<Vector2> LeftHalfZigzag()
    {
        // Nine rows run from y = 24 to 96 inside the card's 20 to 100. Even rows go right from x =
        // 44 to 114 and odd rows come back, which stays left of the card's middle at 120 and gives
        // 9 × 15 = 135 points.
        for (int row = 0; row < 9; row++)
        {
            float y = 20 + 4 + row * 9;
            for (int step = 0; step <= 14; step++)
            {
                float x = row % 2 == 0 ? 44 + step * 5 : 114 - step * 5;
                yield return new Vector2(x, y);
            }
        }
    }

    [Fact]
    public void A_half_scratched_card_shows_the_reward_where_the_finger_went()
    {
        using var stage = new DrawnStage();
        var reports = new List<float>();
        var card = ScratchCard(stage.Root, reports);
        stage.Drag(LeftHalfZigzag());

        var shot = stage.Screenshot();
        GoldenPicture.AssertMatches(shot, "paint-card-half-scratched");
        // (80, 60) lies on the fifth row of the zigzag, since 24 + 4 × 9 = 60, and (160, 60) is 46
        // points beyond its right end.
        Assert.True(Near(At(shot, 80, 60), Gold), "the scratched left half shows the reward");
        Assert.False(Near(At(shot, 160, 60), Gold), "the right half still shows the cover");
        Assert.Single(reports);
        Assert.InRange(reports[0], 0.4f, 0.6f);
        Assert.False(card.isFinish());
        // Nearly all of the 135 dragged points must reach the card as strokes.
        Assert.True(card.strokeCount > 100);
    }

    [Fact]
    public void A_rich_text_line_shows_the_emoji_pictures_inline()
    {
        // The emoji bundles come from the content build, so the test fails with a hint when that
        // has not been run.
        var build = ContentLocator.Find(null, AppContext.BaseDirectory);
        Assert.True(build is not null, "no content build (scripts/build-content)");
        using var stage = new DrawnStage();
        string dir = Path.Combine(build!, ContentLocator.StreamingAssets, "ui");
        var desc = AssetBundle.LoadFromFile(Path.Combine(dir, "emoji"));
        var res = AssetBundle.LoadFromFile(Path.Combine(dir, "emoji_res"));
        Assert.NotNull(desc);
        Assert.NotNull(UIPackage.AddPackage(desc!, res));

        var back = new Graph { name = "back" };
        back.DrawRect(DrawnStage.Width, DrawnStage.Height, 0, default, new Color(0.08f, 0.16f, 0.3f, 1f));
        stage.Root.AddChild(back);
        var line = new RichTextField { name = "line" };
        line.SetSize(220, 40);
        line.SetXY(10, 40);
        line.fontSize = 18;
        line.color = Color.White;
        line.htmlText = EmojiParser.inst.Parse("Fair winds [:1f600] home [:1f680]!");
        stage.Root.AddChild(line);

        var shot = stage.Screenshot();
        GoldenPicture.AssertMatches(shot, "rich-text-emoji-line");
        Assert.Equal(new[] { "ui://emoji/1f600", "ui://emoji/1f680" }, line.inlineImages.Select(i => i.url));
        // The grinning face is yellow in the colour font: some of its pixels are, where no text colour is.
        var face = line.inlineImages[0].rect;
        int yellow = 0;
        for (float y = face.yMin; y < face.yMax; y++)
            for (float x = face.xMin; x < face.xMax; x++)
            {
                // The image rectangle is relative to the text field, so the field's position (10,
                // 40) is added to get stage points.
                var c = At(shot, 10 + x, 40 + y);
                // White text fails on blue and the dark backdrop fails on red, so neither is
                // counted as yellow.
                if (c.r > 0.8f && c.g > 0.6f && c.b < 0.4f) yellow++;
            }
        Assert.True(yellow > 20, $"{yellow} yellow pixels in the inline emoji");
    }
}
