using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Video;
using Tidewater.Host.UI;

namespace Tidewater.Host.Tests.UI;

public class VideoManagerTests
{
    // 10 frames of 4 x 2 at 10 fps: frame i is filled with the value 20 i.
    private static byte[] Clip(int frames = 10, int fps = 10) =>
        MovieClip.Encode(4, 2, fps, Enumerable.Range(0, frames).Select(i => Enumerable.Repeat((byte)(i * 20), 32).ToArray()));

    private static string Write(HostScope scope, byte[] bytes)
    {
        var path = Path.Combine(scope.DataDir, "clip-" + Guid.NewGuid().ToString("N") + ".twmv");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static (VideoManager Video, MoviePlayer Player) NewVideo()
    {
        var go = new SceneObject("Video");
        var player = go.AddComponent<MoviePlayer>();
        return (go.AddComponent<VideoManager>(), player);
    }

    [Fact]
    public void A_clip_plays_once_in_step_with_the_clock_and_reports_ready_after_starting()
    {
        using var scope = new HostScope();
        var (video, player) = NewVideo();
        var events = new List<string>();
        video.onEndPrepare = () => events.Add($"prepared playing={player.isPlaying}");
        video.onEndReached = () => events.Add($"ended frame={player.currentFrame}");
        video.Play(Write(scope, Clip()));
        Assert.Equal(0, player.currentFrame);
        Assert.Equal(0, video.texture!.PixelData[0]);

        var shown = new List<int>();
        for (int i = 0; i < 120; i++)
        {
            scope.Loop.Step(1 / 60.0);
            shown.Add(player.currentFrame);
        }
        Assert.Equal(new[] { "prepared playing=True", "ended frame=9" }, events);
        // 10 fps on a 60 fps loop: each frame is shown for six loop frames, the last frame stays.
        Assert.Equal(Enumerable.Range(0, 10).ToArray(), shown.Distinct().ToArray());
        Assert.InRange(shown.IndexOf(5), 30, 32);
        Assert.Equal(9 * 20, video.texture!.PixelData[0]);
        Assert.False(player.isPlaying);
        Assert.Equal(9, shown[^1]);
    }

    [Fact]
    public void Pause_holds_the_picture_and_stop_frees_the_texture()
    {
        using var scope = new HostScope();
        var (video, player) = NewVideo();
        video.Play(Write(scope, Clip()));
        for (int i = 0; i < 20; i++) scope.Loop.Step(1 / 60.0);
        video.Pause();
        int held = player.currentFrame;
        var texture = video.texture!;
        for (int i = 0; i < 30; i++) scope.Loop.Step(1 / 60.0);
        Assert.Equal(held, player.currentFrame);
        video.Stop();
        Assert.Null(video.texture);
        Assert.False(texture.IsAlive);
        Assert.Equal("", player.fileName);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("damaged")]
    [InlineData("missing")]
    public void Bad_movies_are_logged_and_the_player_stays_usable(string kind)
    {
        using var scope = new HostScope();
        var (video, player) = NewVideo();
        var good = Clip();
        byte[] bytes = kind switch
        {
            "garbage" => "not a movie at all"u8.ToArray(),
            "truncated" => good[..(good.Length - 10)],
            "damaged" => good.Select((b, i) => i > MovieClip.HeaderSize + 40 ? (byte)0xA5 : b).ToArray(),
            _ => [],
        };
        string path = kind == "missing" ? Path.Combine(scope.DataDir, "none.twmv") : Write(scope, bytes);
        var ended = 0;
        video.onEndReached = () => ended++;
        using var log = CapturingLogSink.Attach();
        video.Play(path);
        for (int i = 0; i < 90; i++) scope.Loop.Step(1 / 60.0);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("MoviePlayer: ", StringComparison.Ordinal));
        Assert.False(player.isPlaying);
        Assert.True(ended <= 1);

        video.Play(Write(scope, good));
        for (int i = 0; i < 90; i++) scope.Loop.Step(1 / 60.0);
        Assert.Equal(9, player.currentFrame);
    }

    [Fact]
    public void Without_a_movie_player_every_operation_does_nothing()
    {
        using var scope = new HostScope();
        var video = new SceneObject("Video").AddComponent<VideoManager>();
        var calls = 0;
        video.onEndPrepare = () => calls++;
        video.Play(Write(scope, Clip()));
        video.Pause();
        video.SetFullSceen(true);
        video.SetUIScale(2);
        video.Stop();
        for (int i = 0; i < 10; i++) scope.Loop.Step(1 / 60.0);
        Assert.Null(video.texture);
        Assert.Equal(0, calls);
    }

    [Theory]
    // width, height, fps, frames; a header that lies about its sizes is refused before anything is allocated
    [InlineData(0, 2, 10, 1)]
    [InlineData(4, 5000, 10, 1)]
    [InlineData(4, 2, 0, 1)]
    [InlineData(4, 2, 10, 0)]
    [InlineData(4, 2, 10, 100000)]
    public void Headers_out_of_range_are_refused(int w, int h, int fps, int frames)
    {
        var bytes = Clip();
        BitConverter.TryWriteBytes(bytes.AsSpan(5), (ushort)w);
        BitConverter.TryWriteBytes(bytes.AsSpan(7), (ushort)h);
        BitConverter.TryWriteBytes(bytes.AsSpan(9), (ushort)fps);
        BitConverter.TryWriteBytes(bytes.AsSpan(11), (uint)frames);
        Assert.Null(MovieReader.TryOpen(bytes, out var error));
        Assert.Contains("out of range", error);
    }
}
