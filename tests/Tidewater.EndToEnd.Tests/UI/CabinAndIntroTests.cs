/*
 * Checks the intro movie and the cabin screen at two levels: one test decodes the movie straight
 * from a temporary file, the others drive a headless host. A host test steps frames until a
 * screen, object or log line appears, sends input, steps again so the input takes effect, and then
 * reads the UI tree, the log or screenshot pixels. UIRoot, Stage, MapMgr and FfmpegTools are
 * reached through static members, so what a test changes there outlives its host unless it is put
 * back.
 */
using Tidewater.Engine.Tests.Video;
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
    /// <summary>
    /// Reads the movie's bytes out of its asset bundle. The return value is evaluated before the
    /// finally block unloads the bundle and its assets.
    /// </summary>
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

    /// <summary>
    /// The probe and the decoder take a path, so the movie is written out under a unique name. The
    /// caller must delete the file.
    /// </summary>
    private static string IntroFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "tidewater-intro-e2e-" + Guid.NewGuid().ToString("N") + ".webm");
        File.WriteAllBytes(path, IntroMovie());
        return path;
    }

    [Fact]
    public void The_generated_intro_decodes_to_three_seconds_of_changing_frames()
    {
        var path = IntroFile();
        try
        {
            var info = MovieProbe.TryProbe(path, out var error);
            Assert.True(info is not null, error);
            // 72 frames at 24 a second make the 3.0 seconds checked next.
            Assert.Equal(new MovieInfo(320, 180, 24, 72, "vp9"), info);
            Assert.Equal(3.0, info!.Duration, 3);
            using var decoder = MovieDecoder.Start(path, info, out error);
            Assert.True(decoder is not null, error);
            // The copy keeps frame 0 unchanged for the comparison, whatever later calls do with
            // the returned buffer.
            var first = decoder!.TryGetFrame(0, TimeSpan.FromSeconds(10), out error)?.ToArray();
            Assert.True(first is not null, error);
            byte[]? last = null;
            // Frames are requested strictly in order, so last ends up holding frame 71.
            for (int i = 1; i < info.FrameCount; i++)
            {
                last = decoder.TryGetFrame(i, TimeSpan.FromSeconds(10), out error);
                Assert.True(last is not null, error);
            }
            // Counts pixels, four bytes each, whose first three channels differ by more than 30 in
            // sum; the fourth byte is ignored. Differences of 10, 10 and 10 do not count, 10, 10
            // and 11 do. A 320 x 180 picture has 57,600 pixels, so at least 1,152 of them, 2
            // percent, must change.
            int changed = 0;
            for (int i = 0; i < first!.Length; i += 4)
                if (Math.Abs(first[i] - last![i]) + Math.Abs(first[i + 1] - last[i + 1]) + Math.Abs(first[i + 2] - last[i + 2]) > 30)
                    changed++;
            // The ship sails, the beam turns and the title fades up: a good share of the picture differs.
            Assert.InRange(changed, first.Length / 4 / 50, first.Length / 4);
            // Index 72 is one past the last frame and must give null, not a repeat of frame 71.
            Assert.Null(decoder.TryGetFrame(info.FrameCount, TimeSpan.FromSeconds(1), out _));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_intro_plays_frame_by_frame_with_the_host_clock_and_ends_into_the_patcher()
    {
        using var host = Start();
        MoviePlayer? player = null;
        // The object is looked up again on every poll because it does not exist until the host has
        // booted far enough.
        host.RunUntil("the intro is prepared", () =>
            (player = host.Loop.Scene.RootObjects.FirstOrDefault(o => o.Name == "IntroVideo")?.GetComponent<MoviePlayer>()) is { isPlaying: true }, 10);
        Assert.Equal((72, 24.0), (player!.frameCount, player.fps));
        var shown = new List<int>();
        // Counted from the moment the player is first seen playing, which is taken as movie time
        // zero.
        int steps = 0;
        while (player.isPlaying)
        {
            host.Step();
            steps++;
            // The step that ends the movie still counts towards its length, but has no frame to
            // check.
            if (!player.isPlaying) break;
            // Frame floor(t x fps) of the host's fixed clock; a step landing exactly on a frame edge may round either way.
            double due = steps * host.Clock.FrameTime * player.fps;
            // The small margin only matters at an edge: with steps of 1/60 s, step 5 is due at
            // frame 2.0, so both 1 and 2 pass, while step 6 at 2.4 must show 2.
            Assert.InRange(player.currentFrame, (int)Math.Floor(due - 1e-6), (int)Math.Floor(due + 1e-6));
            shown.Add(player.currentFrame);
            Assert.True(steps < 1000, "the intro does not end");
        }
        // A frame may stay up for several steps, so repeats are dropped; a skipped frame would
        // still fail here.
        Assert.Equal(Enumerable.Range(0, 72), shown.Distinct());
        Assert.Equal(3.0, steps * host.Clock.FrameTime, 1);
        // Home is accepted too, since the patcher may be done before a poll sees it.
        host.RunUntil("the patcher follows", () => Screen("Patcher") is not null || Screen("Home") is not null, 10);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("Intro:", StringComparison.Ordinal) && e.Message.EndsWith("over", StringComparison.Ordinal));
        Assert.Empty(FfmpegChildren.Running());
    }

    [Fact]
    public void Without_ffmpeg_the_intro_gives_up_at_once_and_the_patcher_starts()
    {
        // The folder is never created, so no tool can be found in it. The setting is static: it
        // must be in place before the host boots, and the finally block resets it so that later
        // tests find ffmpeg again.
        FfmpegTools.ExecutableDirectory = Path.Combine(Path.GetTempPath(), "tidewater-no-ffmpeg-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = Start();
            host.RunUntil("the patcher starts", () => Screen("Patcher") is not null || Screen("Home") is not null, 20);
            Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("MoviePlayer: video/intro@harbour: ", StringComparison.Ordinal)
                && e.Message.Contains("install Debian's ffmpeg", StringComparison.Ordinal));
            // At once, not after the wait for a movie that never gets ready.
            Assert.Contains(host.Log.Entries, e => e.Message.Contains("the intro movie could not be played: ", StringComparison.Ordinal)
                && e.Message.Contains("ffprobe cannot be run", StringComparison.Ordinal));
            // No image with a texture may stay on the root and cover the patcher.
            Assert.DoesNotContain(UIRoot.inst.Children, c => c is UIImage { texture: not null });
            Assert.Empty(FfmpegChildren.Running());
        }
        finally
        {
            FfmpegTools.ExecutableDirectory = null;
        }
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
        // Rows are 52 apart after a margin of 6: 6, 6 + 52 = 58, 58 + 52 = 110. The background
        // adds a margin at both ends, 12 + 156 = 168.
        Assert.Equal(new[] { 6f, 58f, 110f }, mail.items.Select(i => i.y));
        Assert.Equal(6 + 6 + 3 * 52, mail.background!.height);

        var yard = Assert.IsType<SweepList>(cabin.GetChild("yard"));
        // The three children after the first stand 185 apart at full scale.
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
                // Stage rows count from the top and screenshot rows from the bottom, so y is
                // flipped: stage row 0 is row Height - 1.
                var c = shot.GetPixel(x, shot.Height - 1 - y);
                if (c.r > 0.85f && c.g > 0.6f && c.b < 0.35f)
                    yellow++;
            }
        Assert.InRange(yellow, 200, 40_000);

        // The brig is rendered into the cabin: its cream sail shows on the sea-blue camera background.
        host.RunUntil("the brig arrives", () => host.Log.Contains("Extras: brig in the cabin"), 5);
        // The log line can come before the brig is drawn, so two more frames run and a new
        // screenshot replaces the earlier one.
        host.RunFrames(2);
        shot = host.Screenshot();
        var view = cabin.GetChild("shipView")!;
        var at = view.LocalToGlobal(System.Numerics.Vector2.Zero);
        // The two colour tests cannot both match, as sail needs red above 0.85 and sea red below
        // 0.2; other pixels count for neither.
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
        // The distance between the mapped points (0, 0) and (1, 1) gives the stage size of one
        // card unit on each axis. This holds while the card is not rotated.
        var scale = card.LocalToGlobal(new System.Numerics.Vector2(1, 1)) - origin;

        // Rub back and forth over the left half, row by row.
        System.Numerics.Vector2 ScreenAt(float x, float y) => Stage.inst.StageToScreen(origin + new System.Numerics.Vector2(x, y) * scale);
        // The press gets a frame of its own before the first move, and each move is stepped too,
        // so no position is merged into the next. The pointer stays down between rows: 15 rows of
        // 17 points, with x from 4 to 100.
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
        // The parse relies on a space before the percent sign: "48 % uncovered" gives 48, while
        // "48%" would throw.
        int share = int.Parse(hint.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // The range brackets half the card, leaving room for the width of the rubbed strokes.
        Assert.InRange(share, 35, 60);
        Assert.False(card.isFinish());

        var shot = host.Screenshot();
        // The picture stays in the temporary folder after the test, and the next run overwrites
        // it.
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "tidewater-cabin-scratched.png"), shot.EncodeToPNG());
        Engine.Geometry.Color At(float x, float y)
        {
            var p = ScreenAt(x, y);
            // ScreenAt has already gone through StageToScreen, so y is not flipped here as it is
            // for plain stage coordinates.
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
        // Nothing signals that a panel stayed shut, so ten frames give it time to open wrongly.
        // This miss has to come before the hit, because the cabin is open afterwards.
        host.RunFrames(10);
        Assert.Null(Screen("Extras"));

        var on = cam.WorldToScreenPoint(board.Position + new System.Numerics.Vector3(1.3f, -0.4f, 0));
        host.Click(new System.Numerics.Vector2(on.X, on.Y));
        host.RunUntil("the cabin opens", () => Screen("Extras") is not null, 10);
        // The log line ties the opening to the board's own tap handling, not just to the cabin
        // being on screen.
        Assert.True(host.Log.Contains("Extras: notice board tapped"));
    }
}
