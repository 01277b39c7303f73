/*
 * Plays small generated WebM clips through VideoManager and MoviePlayer while stepping the host
 * loop by hand, so the shown frame depends on the step count and not on real time. The clips are
 * encoded once, on first use, and Write puts a copy into the scope's data folder. The tests check
 * frame timing, the ready and end callbacks and error lines, and also that no ffmpeg child process
 * is left once a movie has ended, stopped, failed or been cut off.
 */
using Tidewater.Engine.Tests.Video;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Video;
using Tidewater.Host.UI;

namespace Tidewater.Host.Tests.UI;

public class VideoManagerTests
{
    // 8 fps on a 64 fps loop: both exact in binary, so frame k is due on exactly the 8 k-th playing step.
    private const double Step = 1 / 64.0;

    // 10 frames of 16 x 8 at 8 fps: frame i is grey 20 i.
    private static readonly Lazy<byte[]> s_clip = new(() => MovieEncoder.EncodeWebm(16, 8, 8, Enumerable.Range(0, 10).Select(i =>
    {
        var f = new byte[16 * 8 * 4];
        for (int p = 0; p < f.Length; p += 4)
        {
            // The brightest frame is 9 * 20 = 180, so the byte does not overflow.
            f[p] = f[p + 1] = f[p + 2] = (byte)(i * 20);
            f[p + 3] = 255;
        }
        return f;
    })));

    // 60 frames of 64 x 64: more than the decoder's queue and the pipe hold, so its child is still running midway.
    private static readonly Lazy<byte[]> s_long = new(() => MovieEncoder.EncodeWebm(64, 64, 8, Enumerable.Range(0, 60).Select(i =>
    {
        var f = new byte[64 * 64 * 4];
        // The cast wraps at 256 (p = 40, i = 0 gives 280, stored as 24), which fills the picture
        // with changing values, alpha included.
        for (int p = 0; p < f.Length; p++) f[p] = (byte)(p * 7 + i * 13);
        return f;
    })));

    private static string Write(HostScope scope, byte[] bytes)
    {
        // The unique name lets one test write several clips into the same scope.
        var path = Path.Combine(scope.DataDir, "clip-" + Guid.NewGuid().ToString("N") + ".webm");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static (VideoManager Video, MoviePlayer Player) NewVideo()
    {
        // The manager works with the player on its own object, so the player is added first.
        var go = new SceneObject("Video");
        var player = go.AddComponent<MoviePlayer>();
        return (go.AddComponent<VideoManager>(), player);
    }

    /// <summary>
    /// One value stands for the whole picture because each frame of s_clip is a single grey; it
    /// needs a loaded texture.
    /// </summary>
    private static int Grey(VideoManager video) => video.texture!.PixelData[0];

    [Fact]
    public void A_clip_plays_once_in_step_with_the_clock_and_reports_ready_after_starting()
    {
        using var scope = new HostScope();
        var (video, player) = NewVideo();
        var events = new List<string>();
        // Both callbacks note the player's state at the moment they run, so the list checks order
        // and state together.
        video.onEndPrepare = () => events.Add($"prepared playing={player.isPlaying}");
        video.onEndReached = () => events.Add($"ended frame={player.currentFrame}");
        video.Play(Write(scope, s_clip.Value));
        // Play has the first frame ready before the loop has made a step.
        Assert.Equal((0, 10, 8.0), (player.currentFrame, player.frameCount, player.fps));
        Assert.InRange(Grey(video), 0, 8);

        // This step starts the playback and reports ready. It does not count as a playing step, so
        // the count below begins at 1 after it.
        scope.Loop.Step(Step);
        Assert.Equal(new[] { "prepared playing=True" }, events);
        var shown = new List<int>();
        var greys = new List<int>();
        // The clip lasts 10 * 8 = 80 steps; the other 40 show that it stays on the last frame.
        for (int i = 0; i < 120; i++)
        {
            scope.Loop.Step(Step);
            shown.Add(player.currentFrame);
            greys.Add(Grey(video));
        }
        // Playing step n (from 1) shows frame floor(n / 8) until the last; step 80 is past the end.
        var expected = Enumerable.Range(1, 120).Select(n => Math.Min(n / 8, 9)).ToArray();
        Assert.Equal(expected, shown);
        // The encoding loses some precision, so a grey may be off by 8. Frames are 20 apart, so
        // the ranges do not overlap (frame 3 is 52 to 68, frame 4 is 72 to 88) and a wrong frame
        // cannot pass.
        for (int i = 0; i < 120; i++)
            Assert.InRange(greys[i], shown[i] * 20 - 8, shown[i] * 20 + 8);
        Assert.Equal(new[] { "prepared playing=True", "ended frame=9" }, events);
        Assert.False(player.isPlaying);
        Assert.True(player.isEnded);
        // Ended: no restart, and the decoder is gone while the last picture stays.
        Assert.False(player.isDecoding);
        Assert.Empty(FfmpegChildren.Running());
        Assert.NotNull(video.texture);
    }

    [Fact]
    public void Two_runs_with_the_same_steps_show_the_same_pictures()
    {
        using var scope = new HostScope();
        var path = Write(scope, s_clip.Value);
        // Each run uses a new object and destroys it at the end, so the second run takes no
        // playback state over from the first.
        List<string> Run()
        {
            var (video, _) = NewVideo();
            video.Play(path);
            var pictures = new List<string>();
            for (int i = 0; i < 90; i++)
            {
                scope.Loop.Step(Step);
                // A hash allows no tolerance: the decoded pictures must match byte for byte.
                pictures.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(video.texture!.PixelData)));
            }
            EngineObject.DestroyImmediate(video.SceneObject);
            return pictures;
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Guards against a trivial match: all ten frames must have been shown, each with a
        // different picture.
        Assert.Equal(10, first.Distinct().Count());
    }

    [Fact]
    public void Pause_holds_the_picture_and_stop_frees_the_texture_and_the_decoder()
    {
        using var scope = new HostScope();
        var (video, player) = NewVideo();
        video.Play(Write(scope, s_clip.Value));
        // One step starts the movie and 19 play it, so it is held at frame 19 / 8 = 2. The 30
        // steps after the pause would otherwise move it on by several frames.
        for (int i = 0; i < 20; i++) scope.Loop.Step(Step);
        video.Pause();
        int held = player.currentFrame;
        // Kept in a local because the manager drops its reference on Stop, and the test must see
        // that the texture itself was destroyed.
        var texture = video.texture!;
        for (int i = 0; i < 30; i++) scope.Loop.Step(Step);
        Assert.Equal(held, player.currentFrame);
        // Pausing keeps the decoder open; only Stop below ends it.
        Assert.True(player.isDecoding);
        video.Stop();
        Assert.Null(video.texture);
        Assert.False(texture.IsAlive);
        Assert.Equal("", player.fileName);
        Assert.False(player.isDecoding);
        Assert.Empty(FfmpegChildren.Running());
    }

    [Theory]
    [InlineData("destroyed object")]
    [InlineData("host shut down")]
    public void A_movie_cut_off_midway_leaves_no_decoder_behind(string how)
    {
        // No using here, because one case disposes the scope in the middle of the test. The
        // finally block then disposes it a second time, which must do no harm.
        var scope = new HostScope();
        try
        {
            var (video, player) = NewVideo();
            video.Play(Write(scope, s_long.Value));
            for (int i = 0; i < 20; i++) scope.Loop.Step(Step);
            // Shows that a decoder is running at the moment of the cut; without this the empty
            // list below would prove nothing.
            Assert.True(player.isDecoding);
            Assert.NotEmpty(FfmpegChildren.Running());
            if (how == "host shut down")
                scope.Dispose();
            else
                EngineObject.DestroyImmediate(video.SceneObject);
            Assert.Empty(FfmpegChildren.Running());
            Assert.Equal(0, MovieDecoder.Live);
        }
        finally
        {
            scope.Dispose();
        }
    }

    [Fact]
    public void A_decoder_that_dies_midway_ends_the_movie_with_a_log_line()
    {
        using var scope = new HostScope();
        var (video, player) = NewVideo();
        string path = Write(scope, s_long.Value);
        var ended = 0;
        video.onEndReached = () => ended++;
        video.Play(path);
        for (int i = 0; i < 20; i++) scope.Loop.Step(Step);
        // Attached only now, so the single error expected below is one logged after the movie was
        // already running.
        using var log = CapturingLogSink.Attach();
        // The child this test's player started, ended by its id.
        using (var child = System.Diagnostics.Process.GetProcessById(Assert.Single(FfmpegChildren.Ids())))
        {
            child.Kill();
            child.WaitForExit();
        }
        // The whole movie needs 60 * 8 = 480 steps, so 600 is enough, and the bound keeps a player
        // that never stops from hanging the test.
        for (int i = 0; i < 600 && player.isPlaying; i++) scope.Loop.Step(Step);
        Assert.False(player.isPlaying);
        // A decoder lost in the middle still reports the end once, so callers waiting for it go
        // on.
        Assert.Equal(1, ended);
        // Frame 2 was reached before the kill, and staying below 59 shows that the movie did not
        // simply play to its last frame.
        Assert.InRange(player.currentFrame, 2, 58);
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("MoviePlayer: " + path + ": decoder failed at frame ", line.Message);
        Assert.False(player.isDecoding);
        Assert.Empty(FfmpegChildren.Running());
    }

    [Fact]
    public void A_looping_player_starts_over_without_reporting_an_end()
    {
        using var scope = new HostScope();
        var (_, player) = NewVideo();
        var ended = 0;
        player.onEnded = () => ended++;
        // Set before Load, since autoStart has to be known when the movie is loaded; nothing in
        // this test calls Play.
        player.loop = true;
        player.autoStart = true;
        Assert.True(player.Load(Write(scope, s_clip.Value)));
        var shown = new List<int>();
        // 200 steps cover two full rounds of 80 and part of a third.
        for (int i = 0; i < 200; i++)
        {
            scope.Loop.Step(Step);
            shown.Add(player.currentFrame);
        }
        Assert.Equal(0, ended);
        Assert.True(player.isPlaying);
        // Past frame 9 it comes back to 0 and plays on.
        int back = shown.IndexOf(9) + shown.Skip(shown.IndexOf(9)).TakeWhile(f => f == 9).Count();
        Assert.Equal(0, shown[back]);
        Assert.Contains(5, shown.Skip(back));
        player.Unload();
        Assert.Empty(FfmpegChildren.Running());
    }

    [Theory]
    // what is wrong, and what the log line says after "MoviePlayer: <file>: " (one of)
    [InlineData("garbage", "not a playable movie: Invalid data")]
    [InlineData("truncated", "truncated")]
    [InlineData("damaged", "damaged|not a playable movie")]
    [InlineData("empty", "not a playable movie")]
    [InlineData("missing", "file not found")]
    [InlineData("no ffmpeg", "install Debian's ffmpeg")]
    public void Bad_movies_are_logged_and_the_player_stays_usable(string kind, string reason)
    {
        using var scope = new HostScope();
        var (video, player) = NewVideo();
        var good = s_clip.Value;
        // Truncated keeps the first two thirds of the clip. Damaged flips bits in every seventh
        // byte from index 301 on and leaves the start whole. The kinds "missing" and "no ffmpeg"
        // take the good bytes, as their fault lies elsewhere.
        byte[] bytes = kind switch
        {
            "garbage" => "not a movie at all, just some words"u8.ToArray(),
            "truncated" => good[..(good.Length * 2 / 3)],
            "damaged" => good.Select((b, i) => i > 300 && i % 7 == 0 ? (byte)(b ^ 0x5A) : b).ToArray(),
            _ => kind == "empty" ? [] : good,
        };
        string path = kind == "missing" ? Path.Combine(scope.DataDir, "none.webm") : Write(scope, bytes);
        var ended = 0;
        video.onEndReached = () => ended++;
        using var log = CapturingLogSink.Attach();
        try
        {
            // The setting is static and would reach other tests, so the finally block puts it
            // back. The good clip was already encoded above, before ffmpeg is hidden.
            if (kind == "no ffmpeg")
                FfmpegTools.ExecutableDirectory = Path.Combine(scope.Root, "no-such-dir");
            video.Play(path);
            for (int i = 0; i < 90; i++) scope.Loop.Step(Step);
        }
        finally
        {
            FfmpegTools.ExecutableDirectory = null;
        }
        // Exactly one error line for this file is allowed, so a failure must not be logged again
        // on each step.
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("MoviePlayer: " + path + ": ", StringComparison.Ordinal));
        Assert.True(reason.Split('|').Any(r => line.Message.Contains(r, StringComparison.Ordinal)), line.Message);
        Assert.False(player.isPlaying);
        Assert.NotNull(player.error);
        Assert.Null(video.texture);
        // A movie that fails this way does not report an end, unlike one whose decoder dies while
        // playing.
        Assert.Equal(0, ended);
        Assert.Empty(FfmpegChildren.Running());

        // The same player takes a good clip afterwards: it reaches the last frame, and the old
        // error is cleared.
        video.Play(Write(scope, good));
        for (int i = 0; i < 90; i++) scope.Loop.Step(Step);
        Assert.Equal(9, player.currentFrame);
        Assert.Null(player.error);
    }

    [Fact]
    public void A_picture_larger_than_the_cap_is_refused_before_decoding()
    {
        using var scope = new HostScope();
        var path = Path.Combine(scope.DataDir, "wide.webm");
        // Only the width is too large; the height is a mere 16, so one side over the limit is
        // enough to be refused.
        var encode = System.Diagnostics.Process.Start("ffmpeg",
            ["-v", "error", "-nostdin", "-f", "lavfi", "-i", "color=c=red:s=2050x16:r=24", "-frames:v", "2", "-c:v", "libvpx-vp9", "-threads", "1", path])!;
        encode.WaitForExit();
        // Makes sure the file is a proper movie, so that the refusal below is due to its size.
        Assert.Equal(0, encode.ExitCode);
        var (video, player) = NewVideo();
        using var log = CapturingLogSink.Attach();
        video.Play(path);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("MoviePlayer: " + path + ": movie out of range (2050x16", StringComparison.Ordinal));
        Assert.Null(video.texture);
        Assert.False(player.isDecoding);
    }

    [Fact]
    public void Without_a_movie_player_every_operation_does_nothing()
    {
        using var scope = new HostScope();
        var video = new SceneObject("Video").AddComponent<VideoManager>();
        var calls = 0;
        video.onEndPrepare = () => calls++;
        // The clip itself is good, so nothing but the missing player can keep it from playing.
        video.Play(Write(scope, s_clip.Value));
        video.Pause();
        video.SetFullSceen(true);
        video.SetUIScale(2);
        video.Stop();
        // Ready is reported on a step after Play and not inside it, so the loop has to run before
        // the count of 0 means anything.
        for (int i = 0; i < 10; i++) scope.Loop.Step(Step);
        Assert.Null(video.texture);
        Assert.Equal(0, calls);
        Assert.Empty(FfmpegChildren.Running());
    }
}
