using System.Globalization;

namespace Tidewater.Engine.Video;

/// <summary>
/// Encodes RGBA frames (rows top-down) into a WebM/VP9 movie with an <c>ffmpeg</c> child. The options are fixed
/// and the encoder runs on one thread with bit-exact muxing and no metadata, so the same frames give the same
/// bytes with the same FFmpeg build.
/// </summary>
public static class MovieEncoder
{
    /// <summary>The encoded movie; <see cref="InvalidOperationException"/> with FFmpeg's reason when it fails.</summary>
    public static byte[] EncodeWebm(int width, int height, int fps, IEnumerable<byte[]> frames, int quality = 30)
    {
        if (width is < 2 or > FfmpegTools.MaxSide || height is < 2 or > FfmpegTools.MaxSide || width % 2 != 0 || height % 2 != 0)
            throw new ArgumentOutOfRangeException(nameof(width), "even sides of 2 to 2048 pixels");
        if (fps is < 1 or > FfmpegTools.MaxFps) throw new ArgumentOutOfRangeException(nameof(fps));
        string output = Path.Combine(Path.GetTempPath(), "tidewater-movie-" + Guid.NewGuid().ToString("N") + ".webm");
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        string[] args =
        [
            "-v", "error", "-hide_banner", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{I(width)}x{I(height)}", "-r", I(fps), "-i", "pipe:0",
            "-an", "-c:v", "libvpx-vp9", "-pix_fmt", "yuv420p", "-threads", "1", "-row-mt", "0",
            "-deadline", "good", "-cpu-used", "2", "-crf", I(quality), "-b:v", "0", "-g", "240",
            "-fflags", "+bitexact", "-flags", "+bitexact", "-map_metadata", "-1",
            "-f", "webm", output,
        ];
        using var process = FfmpegTools.Start(FfmpegTools.FfmpegPath, args, out var error)
            ?? throw new InvalidOperationException("movie encoder: " + error);
        var errors = new FfmpegTools.ErrorLines(process);
        try
        {
            int size = width * height * 4, count = 0;
            var input = process.StandardInput.BaseStream;
            try
            {
                foreach (var frame in frames)
                {
                    if (frame.Length != size) throw new ArgumentException($"frame {count} has {frame.Length} bytes, expected {size}");
                    input.Write(frame);
                    count++;
                }
                if (count is < 1 or > FfmpegTools.MaxFrames) throw new ArgumentException("1 to 36000 frames");
                input.Close();
            }
            catch (IOException)
            {
                // ffmpeg stopped reading: its reason is in the error lines below.
            }
            if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
                throw new InvalidOperationException("movie encoder: ffmpeg did not finish");
            process.WaitForExit();
            if (process.ExitCode != 0 || !File.Exists(output))
                throw new InvalidOperationException("movie encoder: " + errors.Last("ffmpeg exit code " + process.ExitCode));
            return File.ReadAllBytes(output);
        }
        finally
        {
            FfmpegTools.Kill(process);
            File.Delete(output);
        }
    }
}
