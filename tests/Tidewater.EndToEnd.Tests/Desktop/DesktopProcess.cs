/*
 * Launches the built desktop app on a virtual X display and hands back its exit code and captured
 * text. RunUnderXvfb finds xvfb-run on the PATH, picks a dotnet host, asks ExecutablePath for the
 * app's dll and then waits for the process. The display tool must be installed before a run;
 * XvfbFactAttribute uses the same FindOnPath lookup to skip tests where it is not.
 */
using System.Diagnostics;
using System.Text;

namespace Tidewater.EndToEnd.Tests.Desktop;

/// <summary>Runs the built desktop executable (src/Tidewater.Desktop's build output) under xvfb-run.</summary>
internal static class DesktopProcess
{
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The desktop build of the solution, in the configuration these tests were built in (else the other one).</summary>
    public static string ExecutablePath()
    {
        var root = Update.UpdateRunner.RepoRoot;
        var bin = Path.Combine(root, "src", "Tidewater.Desktop", "bin");
        // The tests' own output path decides which build is tried first: a base directory holding
        // /Release/ as a whole folder name gives Release, anything else gives Debug. The other
        // configuration is only the fallback.
        var mine = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        foreach (var configuration in new[] { mine, mine == "Debug" ? "Release" : "Debug" })
        {
            var dir = Path.Combine(bin, configuration, "net10.0");
            var path = Path.Combine(dir, "tidewater.dll");
            // A dll without its runtimeconfig cannot be started through the dotnet host, so a
            // half-present build is passed over.
            if (File.Exists(path) && File.Exists(Path.Combine(dir, "tidewater.runtimeconfig.json")))
                return path;
        }
        throw new FileNotFoundException("the desktop build (tidewater.dll and its runtimeconfig) is missing under " + bin + "; build the solution first");
    }

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs the app in a fresh virtual display; kills it (and fails) after <paramref name="timeout"/>.</summary>
    public static Result RunUnderXvfb(IEnumerable<string> appArgs, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo(FindOnPath("xvfb-run")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each entry reaches xvfb-run as one argument, so the screen settings stay a single value
        // for -s despite their spaces. With -a it picks a free display number, which lets runs
        // overlap.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", dotnet, ExecutablePath() }) start.ArgumentList.Add(a);
        foreach (var a in appArgs) start.ArgumentList.Add(a);
        // Software GL keeps the run independent of whatever GPU the machine has.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // Applied last, so a caller's value wins over the inherited environment and over the
        // software GL setting.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        // Both streams are read through events on other threads while this one waits; a full pipe
        // would otherwise block the app. Null data marks the end of a stream, not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            // xvfb-run starts the X server and the app as child processes, so the whole tree has
            // to go.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the desktop app did not finish within {timeout.TotalSeconds} s; output so far:\n{output}\n{errors}");
        }
        process.WaitForExit(); // drains the redirected streams
        return new Result(process.ExitCode, output.ToString(), errors.ToString());
    }
}
