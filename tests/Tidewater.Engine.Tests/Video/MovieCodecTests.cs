/*
 * Takes generated grey clips through the whole path: encode to WebM, write to a temporary file,
 * probe it, start a decoder and fetch frames by index. A frame's grey level tells which frame it
 * is, so a skipped or stale frame shows up as a wrong value. Other tests check the probe's JSON
 * parsing alone and that no ffmpeg child outlives its use. Those child checks cover the whole test
 * process, so other tests using ffmpeg at the same moment would disturb them.
 */
using Tidewater.Engine.Video;

namespace Tidewater.Engine.Tests.Video;

public class MovieCodecTests
{
    // Frame i of a grey clip is filled with the value 20 i (opaque).
    private static IEnumerable<byte[]> Greys(int width, int height, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            var f = new byte[width * height * 4];
            for (int p = 0; p < f.Length; p += 4)
            {
                // The cast wraps from frame 13 on (13 × 20 = 260 becomes 4), so grey levels
                // identify frames only in short clips.
                f[p] = f[p + 1] = f[p + 2] = (byte)(i * 20);
                f[p + 3] = 255;
            }
            // Frames are produced lazily, each in its own array, so the encoder may hold on to one
            // while asking for the next.
            yield return f;
        }
    }

    /// <summary>
    /// The caller deletes the file. The GUID keeps parallel tests from writing to the same path.
    /// </summary>
    private static string WriteTemp(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), "tidewater-codec-test-" + Guid.NewGuid().ToString("N") + ".webm");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Encoding_is_reproducible_and_decodes_back_frame_by_frame()
    {
        var a = MovieEncoder.EncodeWebm(32, 16, 10, Greys(32, 16, 10));
        var b = MovieEncoder.EncodeWebm(32, 16, 10, Greys(32, 16, 10));
        // Two runs must give identical bytes, so nothing that varies between runs, such as a time
        // stamp or random id, may enter the file.
        Assert.Equal(a, b);
        // An EBML (Matroska/WebM) file.
        Assert.Equal(new byte[] { 0x1A, 0x45, 0xDF, 0xA3 }, a[..4]);

        var path = WriteTemp(a);
        try
        {
            var info = MovieProbe.TryProbe(path, out var error);
            // The error text doubles as the assertion message, so a failing run shows why the
            // probe gave nothing.
            Assert.True(info is not null, error);
            Assert.Equal(new MovieInfo(32, 16, 10, 10, "vp9"), info);
            using var decoder = MovieDecoder.Start(path, info!, out error);
            Assert.True(decoder is not null, error);
            for (int i = 0; i < 10; i++)
            {
                var frame = decoder!.TryGetFrame(i, TimeSpan.FromSeconds(10), out error);
                Assert.True(frame is not null, error);
                Assert.Equal(32 * 16 * 4, frame!.Length);
                // Lossy coding shifts the grey a little. With levels 20 apart and a tolerance of
                // 8, neighbouring windows do not overlap, so a frame off by one fails.
                Assert.InRange(frame[0], i * 20 - 8, i * 20 + 8);
                Assert.Equal(255, frame[3]);
            }
            // Index 10 is one past the last frame: the decoder answers null instead of repeating
            // frame 9.
            Assert.Null(decoder!.TryGetFrame(10, TimeSpan.FromSeconds(1), out error));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Frames_can_be_skipped_and_a_stale_frame_is_never_returned()
    {
        var path = WriteTemp(MovieEncoder.EncodeWebm(32, 16, 10, Greys(32, 16, 10)));
        try
        {
            var info = MovieProbe.TryProbe(path, out _)!;
            using var decoder = MovieDecoder.Start(path, info, out _)!;
            // Frame 3 is grey 60, accepted from 52 to 68; frames 0 to 2 are passed over.
            Assert.InRange(decoder.TryGetFrame(3, TimeSpan.FromSeconds(10), out _)![0], 52, 68);
            Assert.Equal(4, decoder.NextFrame);
            Assert.InRange(decoder.TryGetFrame(9, TimeSpan.FromSeconds(10), out _)![0], 172, 188);
            // Going back is refused rather than answered with whatever is at hand.
            Assert.Null(decoder.TryGetFrame(5, TimeSpan.FromSeconds(1), out var error));
            Assert.Contains("not ahead", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Disposing_a_decoder_midway_ends_its_child()
    {
        // Forty frames, of which only the first is fetched, so the clip is far from finished when
        // the decoder is disposed.
        var path = WriteTemp(MovieEncoder.EncodeWebm(32, 16, 10, Greys(32, 16, 40)));
        try
        {
            int before = MovieDecoder.Live;
            var decoder = MovieDecoder.Start(path, MovieProbe.TryProbe(path, out _)!, out _)!;
            Assert.NotNull(decoder.TryGetFrame(0, TimeSpan.FromSeconds(10), out _));
            Assert.Equal(before + 1, MovieDecoder.Live);
            decoder.Dispose();
            Assert.Equal(before, MovieDecoder.Live);
            // Checked straight after Dispose. Because zombies are listed too, the child must be
            // both ended and reaped by the time Dispose returns.
            Assert.Empty(FfmpegChildren.Running());
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The accepted cases include the limits themselves: 2048 pixels a side, 120 frames per second
    /// and 36000 packets. One more pixel or packet is refused. When avg_frame_rate is "0/0",
    /// r_frame_rate is used instead. In the truncated case, 24 packets at 24 per second make 1 s of
    /// video where the container claims 3.
    /// </summary>
    [Theory]
    // the probe's answer, and the reason it is refused (empty: accepted)
    [InlineData("""{"streams":[{"codec_name":"vp9","width":320,"height":180,"avg_frame_rate":"24/1","nb_read_packets":"72"}],"format":{"duration":"3.000000"}}""", "")]
    [InlineData("""{"streams":[{"codec_name":"h264","width":2048,"height":2048,"avg_frame_rate":"0/0","r_frame_rate":"120/1","nb_read_packets":"36000"}]}""", "")]
    [InlineData("""{"streams":[{"width":2049,"height":180,"avg_frame_rate":"24/1","nb_read_packets":"72"}]}""", "out of range")]
    [InlineData("""{"streams":[{"width":320,"height":0,"avg_frame_rate":"24/1","nb_read_packets":"72"}]}""", "out of range")]
    [InlineData("""{"streams":[{"width":320,"height":180,"avg_frame_rate":"240/1","nb_read_packets":"72"}]}""", "out of range")]
    [InlineData("""{"streams":[{"width":320,"height":180,"avg_frame_rate":"24/0","r_frame_rate":"0/0","nb_read_packets":"72"}]}""", "out of range")]
    [InlineData("""{"streams":[{"width":320,"height":180,"avg_frame_rate":"24/1","nb_read_packets":"36001"}]}""", "out of range")]
    [InlineData("""{"streams":[{"width":320,"height":180,"avg_frame_rate":"24/1","nb_read_packets":"0"}]}""", "out of range")]
    [InlineData("""{"streams":[{"width":"99999999999999999999","height":180,"avg_frame_rate":"24/1","nb_read_packets":"7"}]}""", "out of range")]
    [InlineData("""{"streams":[{"width":320,"height":180,"avg_frame_rate":"24/1","nb_read_packets":"24"}],"format":{"duration":"3.0"}}""", "truncated")]
    [InlineData("""{"streams":[]}""", "no video stream")]
    [InlineData("""{"programs":[]}""", "no video stream")]
    [InlineData("""not json""", "no readable answer")]
    public void Every_size_the_probe_reports_is_checked(string json, string why)
    {
        // Works on text alone, so no process is started. A number too large for its type and
        // unreadable JSON must also come back as null with a reason, not as an exception.
        var info = MovieProbe.Parse(json, out var error);
        if (why.Length == 0)
            Assert.True(info is not null, error);
        else
        {
            Assert.Null(info);
            Assert.Contains(why, error);
        }
    }

    [Fact]
    public void A_frame_of_the_wrong_size_is_refused_and_leaves_no_encoder_behind()
    {
        // A 32 by 16 frame needs 2048 bytes. The 10-byte array follows frames 0 to 2 and is
        // therefore reported as frame 3.
        var frames = Greys(32, 16, 3).Append(new byte[10]);
        var e = Assert.Throws<ArgumentException>(() => MovieEncoder.EncodeWebm(32, 16, 10, frames));
        Assert.Contains("frame 3", e.Message);
        Assert.Empty(FfmpegChildren.Running());
    }
}
