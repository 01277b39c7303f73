using Tidewater.Engine.Bundles;
using Tidewater.Engine.Input;
using Tidewater.Engine.Video;
using Tidewater.Host.UI;
using Tidewater.UI;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.UI;

/// <summary>
/// The UI extras on the real content build: the generated intro movie, its skip, and the captain's cabin from the
/// Home screen with its mail list, ship-yard carousel and emoji chat line, and from the city's notice board.
/// </summary>
public sealed class CabinAndIntroTests
{
    private static byte[] IntroMovie()
    {
        var path = Path.Combine(ContentBuild, "StreamingAssets", "video", "intro");
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(path), path)!;
        try
        {
            return bundle.LoadAsset<TextAsset>("harbour", AssetKind.TextAsset)!.Bytes;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_generated_intro_decodes_to_three_seconds_of_changing_frames()
    {
        var reader = MovieReader.TryOpen(IntroMovie(), out var error);
        Assert.True(reader is not null, error);
        Assert.Equal((320, 180, 24, 72), (reader!.Width, reader.Height, reader.Fps, reader.FrameCount));
        Assert.Equal(3.0, reader.Duration, 3);
        Assert.True(reader.TryDecodeNext(out error), error);
        var first = reader.Frame.ToArray();
        while (reader.FramesDecoded < reader.FrameCount)
            Assert.True(reader.TryDecodeNext(out error), error);
        var last = reader.Frame.ToArray();
        int changed = 0;
        for (int i = 0; i < first.Length; i += 4)
            if (Math.Abs(first[i] - last[i]) + Math.Abs(first[i + 1] - last[i + 1]) + Math.Abs(first[i + 2] - last[i + 2]) > 30)
                changed++;
        // The ship sails, the beam turns and the title fades up: a good share of the picture differs.
        Assert.InRange(changed, first.Length / 4 / 50, first.Length / 4);
        Assert.False(reader.TryDecodeNext(out _));
    }

    [Fact]
    public void The_intro_plays_before_the_patcher_and_Escape_skips_it()
    {
        using var host = Start();
        host.RunUntil("the intro shows", () => UIRoot.inst.Children.OfType<UIImage>().Any(i => i.texture is not null), 10);
        Assert.Null(Screen("Patcher"));
        host.PressKey(KeyCode.Escape);
        host.RunUntil("the intro is skipped", () => host.Log.Contains("Intro:    skipped") || host.Log.Contains("Intro: skipped"), 5);
        host.RunUntil("the patcher follows", () => Screen("Patcher") is not null || Screen("Home") is not null, 10);
        Assert.DoesNotContain(UIRoot.inst.Children, c => c is UIImage { texture: not null });
    }

    [Fact]
    public void The_cabin_opens_from_Home_with_stacked_mail_a_snapped_carousel_and_emoji_pictures()
    {
        using var host = Start();
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        host.Click(home!.GetChild("cabinButton")!);
        UIComponent? cabin = null;
        host.RunUntil("the cabin opens", () => (cabin = Screen("Extras")) is not null && cabin.GetChild("yard") is not null, 10);
        host.RunFrames(2);

        var mail = Assert.IsType<ExList>(cabin!.GetChild("mail"));
        Assert.Equal(3, mail.ItemCount);
        Assert.Equal(new[] { 6f, 58f, 110f }, mail.items.Select(i => i.y));
        Assert.Equal(6 + 6 + 3 * 52, mail.background!.height);

        var yard = Assert.IsType<SweepList>(cabin.GetChild("yard"));
        Assert.Equal(new[] { 200f, 385f, 570f }, yard.Children.Skip(1).Take(3).Select(c => c.x));
        Assert.All(yard.Children.Skip(1).Take(3), c => Assert.Equal(1f, c.scaleX));

        var chat = Assert.IsType<RichTextField>(cabin.GetChild("chat"));
        Assert.Contains("<img src='ui://emoji/1f600'/>", chat.htmlText);
        Assert.True(EmojiParser.inst.TAGS.Count >= 100);

        // The first picture, the grinning face, sits right after "Fair winds": yellow pixels in the chat line.
        var shot = host.Screenshot();
        var line = cabin.GetChild("chat")!;
        var topLeft = line.LocalToGlobal(System.Numerics.Vector2.Zero);
        int yellow = 0;
        for (int x = (int)topLeft.X; x < (int)topLeft.X + 400; x++)
            for (int y = (int)topLeft.Y; y < (int)topLeft.Y + 48; y++)
            {
                var c = shot.GetPixel(x, shot.Height - 1 - y);
                if (c.r > 0.85f && c.g > 0.6f && c.b < 0.35f)
                    yellow++;
            }
        Assert.InRange(yellow, 200, 40_000);

        // The brig is rendered into the cabin: its cream sail shows on the sea-blue camera background.
        host.RunUntil("the brig arrives", () => host.Log.Contains("Extras: brig in the cabin"), 5);
        host.RunFrames(2);
        shot = host.Screenshot();
        var view = cabin.GetChild("shipView")!;
        var at = view.LocalToGlobal(System.Numerics.Vector2.Zero);
        int sail = 0, sea = 0;
        for (int x = (int)at.X; x < (int)(at.X + view.width); x++)
            for (int y = (int)at.Y; y < (int)(at.Y + view.height); y++)
            {
                var c = shot.GetPixel(x, shot.Height - 1 - y);
                if (c.r > 0.85f && c.g > 0.85f && c.b > 0.75f)
                    sail++;
                else if (c.b > 0.35f && c.r < 0.2f)
                    sea++;
            }
        Assert.True(sail > 300 && sea > 3000, $"sail {sail}, sea {sea}");
    }

    [Fact]
    public void Rubbing_the_left_half_of_the_reward_card_uncovers_the_prize_there_only()
    {
        using var host = Start();
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        host.Click(home!.GetChild("cabinButton")!);
        UIComponent? cabin = null;
        host.RunUntil("the cabin opens", () => (cabin = Screen("Extras")) is not null && cabin.GetChild("scratch") is not null, 10);
        host.RunFrames(2);
        var card = Assert.IsType<ExDrawImage>(cabin!.GetChild("scratch"));
        var origin = card.LocalToGlobal(System.Numerics.Vector2.Zero);
        var scale = card.LocalToGlobal(new System.Numerics.Vector2(1, 1)) - origin;

        // Rub back and forth over the left half, row by row.
        System.Numerics.Vector2 ScreenAt(float x, float y) => Stage.inst.StageToScreen(origin + new System.Numerics.Vector2(x, y) * scale);
        host.PointerDown(ScreenAt(4, 4));
        host.Step();
        for (float y = 4; y <= 116; y += 8)
        {
            for (float x = 4; x <= 104; x += 6)
            {
                host.PointerMove(ScreenAt(x, y));
                host.Step();
            }
        }
        host.PointerUp();
        host.RunFrames(2);

        var hint = TextOf(cabin, "scratchHint");
        Assert.True(hint.EndsWith("% uncovered", StringComparison.Ordinal), hint);
        int share = int.Parse(hint.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(share, 35, 60);
        Assert.False(card.isFinish());

        var shot = host.Screenshot();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "tidewater-cabin-scratched.png"), shot.EncodeToPNG());
        Engine.Geometry.Color At(float x, float y)
        {
            var p = ScreenAt(x, y);
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        // Left: the gold prize card shows through; right: the silver cover stays.
        var left = At(40, 20);
        var right = At(180, 60);
        Assert.True(left.r > 0.85f && left.g > 0.7f && left.b < 0.55f, $"left {left}");
        Assert.True(Math.Abs(right.r - 0.66f) < 0.08f && Math.Abs(right.b - 0.73f) < 0.08f, $"right {right}");
    }

    [Fact]
    public void A_click_on_the_harbour_notice_board_opens_the_cabin_and_one_beside_it_does_not()
    {
        using var host = Start();
        UIComponent? home = null;
        host.RunUntil("the Home screen comes online", () => (home = Screen("Home")) is not null && TextOf(home, "connection") == "online", 30);
        host.Click(home!.GetChild("cityButton")!);
        host.RunUntil("the notice board is placed", () => host.Log.Contains("Extras: notice board placed"), 20);
        host.RunFor(TimeSpan.FromSeconds(1));
        var board = Host.Map.MapMgr.inst!.CurrentMap!.Transform.Find("cabin@NoticeBoard(Clone)");
        Assert.NotNull(board);
        Assert.NotNull(board!.SceneObject.GetComponent<UIPanelClickMgr>());
        var cam = Engine.Rendering.Camera.Main!;

        // Grass just left of the board's click area: the map has the tap, the cabin stays shut.
        var beside = cam.WorldToScreenPoint(board.Position + new System.Numerics.Vector3(-1.7f, 0, 0));
        host.Click(new System.Numerics.Vector2(beside.X, beside.Y));
        host.RunFrames(10);
        Assert.Null(Screen("Extras"));

        var on = cam.WorldToScreenPoint(board.Position + new System.Numerics.Vector3(1.3f, -0.4f, 0));
        host.Click(new System.Numerics.Vector2(on.X, on.Y));
        host.RunUntil("the cabin opens", () => Screen("Extras") is not null, 10);
        Assert.True(host.Log.Contains("Extras: notice board tapped"));
    }
}
