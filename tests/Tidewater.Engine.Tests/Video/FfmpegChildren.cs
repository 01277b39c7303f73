namespace Tidewater.Engine.Tests.Video;

/// <summary>
/// The ffmpeg and ffprobe processes this test process started that are still there (zombies included), as "pid (name)".
/// Shared by the engine, host and end-to-end tests (linked into their projects).
/// </summary>
internal static class FfmpegChildren
{
    /// <summary>The process ids of <see cref="Running"/>.</summary>
    public static IEnumerable<int> Ids() =>
        Running().Select(p => int.Parse(p[..p.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture));

    public static IReadOnlyList<string> Running()
    {
        var found = new List<string>();
        string self = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            // pid (comm) state ppid ...
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (open < 0 || close < open) continue;
            string comm = stat[(open + 1)..close];
            var rest = stat[(close + 2)..].Split(' ');
            if (rest.Length > 1 && rest[1] == self && comm is "ffmpeg" or "ffprobe")
                found.Add(stat[..close] + ")");
        }
        return found;
    }
}
