/*
 * Runs ffprobe as a child process and turns its JSON answer into a MovieInfo. TryProbe starts the
 * child, gathers both output streams while it runs, and judges the exit code and then the error
 * lines before handing the text to Parse, which needs no process and does the range and length
 * checks. The small readers under Parse turn missing or malformed fields into 0, so one range
 * check also covers absent values. Failures met along this path come back as null with a reason in
 * the error argument.
 */
using System.Globalization;
using System.Text.Json;

namespace Tidewater.Engine.Video;

/// <summary>
/// Reads a movie file's picture size, frame rate and frame count with <c>ffprobe</c> (demuxing only, no
/// decoding). A file the demuxer complains about at all (damaged, truncated, not a movie) is refused, and
/// every size it reports is checked against the caps before anything is allocated for it.
/// </summary>
public static class MovieProbe
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Counted in characters, not bytes, because it limits the decoded text.
    /// </summary>
    private const int MaxOutput = 64 * 1024;

    /// <summary>The movie's facts, or null with the reason.</summary>
    public static MovieInfo? TryProbe(string path, out string error)
    {
        if (!File.Exists(path))
        {
            error = "file not found";
            return null;
        }
        string[] args =
        [
            "-v", "error", "-hide_banner", "-count_packets", "-select_streams", "v:0",
            "-show_entries", "stream=codec_name,width,height,avg_frame_rate,r_frame_rate,nb_read_packets:format=duration",
            "-of", "json", path,
        ];
        using var process = FfmpegTools.Start(FfmpegTools.FfprobePath, args, out error);
        if (process is null) return null;
        process.StandardInput.Close();
        var errors = new FfmpegTools.ErrorLines(process);
        // Reading starts before the wait; a child that filled an unread pipe would block and run
        // into the timeout.
        var output = ReadBounded(process.StandardOutput);
        if (!process.WaitForExit(Timeout))
        {
            FfmpegTools.Kill(process);
            error = "ffprobe did not finish in " + Timeout.TotalSeconds + " s";
            return null;
        }
        // The timed wait can return before the last error lines are delivered. This overload also
        // waits for the error stream to end, so the count and texts read below are complete.
        process.WaitForExit();
        string text = output.Result;
        if (process.ExitCode != 0)
        {
            error = "not a playable movie: " + Clean(errors.Last("ffprobe exit code " + process.ExitCode), path);
            return null;
        }
        // Even with exit code 0, a single error line refuses the file.
        if (errors.Count > 0)
        {
            error = "damaged or truncated: " + Clean(errors.First(""), path);
            return null;
        }
        return Parse(text, out error);
    }

    /// <summary>Checks the probe's JSON: one video stream, sizes within the caps, a whole clip.</summary>
    public static MovieInfo? Parse(string json, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
            {
                error = "no video stream";
                return null;
            }
            var s = streams[0];
            long w = Int(s, "width"), h = Int(s, "height"), frames = Int(s, "nb_read_packets");
            // An average rate of "0/0" reads as 0 and falls back to r_frame_rate.
            double fps = Rate(s, "avg_frame_rate") is var avg and > 0 ? avg : Rate(s, "r_frame_rate");
            string codec = s.TryGetProperty("codec_name", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "";
            // The values are still long here, so an oversized number is refused rather than
            // wrapped by the int casts below.
            if (w is < 1 or > FfmpegTools.MaxSide || h is < 1 or > FfmpegTools.MaxSide || !(fps > 0 && fps <= FfmpegTools.MaxFps) || frames is < 1 or > FfmpegTools.MaxFrames)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"movie out of range ({w}x{h}, {fps:0.###} fps, {frames} frames)");
                return null;
            }
            // A container that states a longer duration than its frames cover lost its tail.
            if (doc.RootElement.TryGetProperty("format", out var format) && Number(format, "duration") is > 0 and var duration
                && duration * fps > frames + 1.5)
            {
                // The 1.5 frame slack absorbs rounding: 10 s at 30 fps expects 300 frames, so 299
                // pass and 298 are refused. A missing duration reads as 0 and skips this test.
                error = string.Create(CultureInfo.InvariantCulture, $"truncated: {frames} of {Math.Round(duration * fps)} frames");
                return null;
            }
            return new MovieInfo((int)w, (int)h, fps, (int)frames, codec);
        }
        catch (JsonException)
        {
            error = "ffprobe gave no readable answer";
            return null;
        }
    }

    /// <summary>
    /// Accepts a JSON integer or a string of plain digits; signs, spaces and fractions give 0.
    /// </summary>
    private static long Int(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return n;
        return v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out n) ? n : 0;
    }

    /// <summary>
    /// Reads only string values, such as "12.5"; a JSON number, "N/A" or a non-finite value gives
    /// 0.
    /// </summary>
    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;

    /// <summary>
    /// Divides a "num/den" string: "30000/1001" gives about 29.97. A zero denominator gives 0
    /// instead of infinity or NaN.
    /// </summary>
    private static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return 0;
        var parts = (v.GetString() ?? "").Split('/');
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long num)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long den) || den == 0)
            return 0;
        return (double)num / den;
    }

    /// <summary>
    /// Cuts the leading path and its ": " so the reason doesn't repeat the file's location.
    /// </summary>
    private static string Clean(string line, string path) =>
        line.StartsWith(path + ": ", StringComparison.Ordinal) ? line[(path.Length + 2)..] : line;

    private static async Task<string> ReadBounded(StreamReader reader)
    {
        var buffer = new char[4096];
        var text = new System.Text.StringBuilder();
        int n;
        while ((n = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            // Past the cap, text is dropped but reading goes on, so the child can still finish
            // writing. JSON cut short here fails to parse and is reported by Parse.
            if (text.Length < MaxOutput) text.Append(buffer, 0, Math.Min(n, MaxOutput - text.Length));
        }
        return text.ToString();
    }
}
