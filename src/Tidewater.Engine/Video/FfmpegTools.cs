using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Tidewater.Engine.Video;

/// <summary>
/// Where Debian's FFmpeg executables are and how they are started. Movies are encoded and decoded by the
/// <c>ffmpeg</c> and <c>ffprobe</c> programs, never in this process, so a damaged file can only end a child.
/// </summary>
public static class FfmpegTools
{
    /// <summary>Largest picture side a movie may have.</summary>
    public const int MaxSide = 2048;

    /// <summary>Most frames a movie may have.</summary>
    public const int MaxFrames = 36_000;

    /// <summary>Highest frame rate a movie may have.</summary>
    public const int MaxFps = 120;

    /// <summary>Lines of a child's error output kept for the log.</summary>
    internal const int KeptErrorLines = 8;

    /// <summary>The folder holding <c>ffmpeg</c> and <c>ffprobe</c>; null or empty looks them up on PATH.</summary>
    public static string? ExecutableDirectory { get; set; }

    public static string FfmpegPath => Executable("ffmpeg");

    public static string FfprobePath => Executable("ffprobe");

    private static string Executable(string name) =>
        string.IsNullOrEmpty(ExecutableDirectory) ? name : Path.Combine(ExecutableDirectory, name);

    /// <summary>
    /// Starts <paramref name="program"/> with its three streams redirected; null with the reason when it
    /// cannot be started (most often: FFmpeg is not installed).
    /// </summary>
    internal static Process? Start(string program, IEnumerable<string> arguments, out string error)
    {
        error = "";
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info);
            if (process is null) error = $"{Path.GetFileName(program)} could not be started";
            return process;
        }
        catch (Win32Exception e)
        {
            error = $"{program} cannot be run ({e.Message}); install Debian's ffmpeg package";
            return null;
        }
    }

    /// <summary>Ends a child and waits for it, whatever state it is in.</summary>
    internal static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It exited between the check and the kill.
        }
        catch (Win32Exception)
        {
            // Already being torn down by the system.
        }
        try
        {
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>Collects the first lines of a child's error output (bounded, whatever the child writes).</summary>
    internal sealed class ErrorLines
    {
        private readonly List<string> _lines = [];

        public ErrorLines(Process process)
        {
            process.ErrorDataReceived += (_, e) =>
            {
                if (string.IsNullOrWhiteSpace(e.Data)) return;
                lock (_lines)
                {
                    if (_lines.Count < KeptErrorLines) _lines.Add(e.Data.Length > 200 ? e.Data[..200] : e.Data);
                }
            };
            process.BeginErrorReadLine();
        }

        public int Count
        {
            get { lock (_lines) return _lines.Count; }
        }

        /// <summary>The first line, trimmed of FFmpeg's "[component @ 0x...]" prefix, or <paramref name="fallback"/>.</summary>
        public string First(string fallback) => Pick(0, fallback);

        /// <summary>The last kept line, trimmed the same way, or <paramref name="fallback"/>.</summary>
        public string Last(string fallback) => Pick(-1, fallback);

        private string Pick(int index, string fallback)
        {
            lock (_lines)
            {
                if (_lines.Count == 0) return fallback;
                var line = _lines[index < 0 ? _lines.Count - 1 : index].Trim();
                if (line.StartsWith('[') && line.IndexOf("] ", StringComparison.Ordinal) is var end and > 0)
                    line = line[(end + 2)..];
                return line;
            }
        }
    }
}
