using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tidewater.Benchmarks.Processes;

/// <summary>
/// One run of the built desktop executable (Release) with a fresh or given data directory, the embedded back-end
/// on free loopback ports and, for a window, under Xvfb. Keeps the
/// console output so the suites can read the executable's own timing lines.
/// </summary>
public sealed partial class DesktopRun
{
    private DesktopRun(string output, int exitCode)
    {
        Output = output;
        ExitCode = exitCode;
    }

    public string Output { get; }

    public int ExitCode { get; }

    /// <summary>The Release executable; <c>make bench</c> builds it first.</summary>
    public static string Executable(string repository)
    {
        var path = Path.Combine(repository, "src", "Tidewater.Desktop", "bin", "Release", "net10.0", "tidewater");
        if (!File.Exists(path))
            throw new FileNotFoundException("build the desktop executable first: dotnet build src/Tidewater.Desktop -c Release", path);
        return path;
    }

    public static DesktopRun Start(string repository, string dataDir, bool window, params string[] args) =>
        StartExecutable(Executable(repository), repository, dataDir, window, args);

    /// <summary>The release form a player installs (a ReadyToRun publish, as scripts/dist builds it, but
    /// framework-dependent), published into build/bench/desktop-publish; its path.</summary>
    public static string Published(string repository)
    {
        var output = Path.Combine(repository, "build", "bench", "desktop-publish");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = repository, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", "src/Tidewater.Desktop/Tidewater.Desktop.csproj", "-c", "Release", "-r", "linux-x64",
                     "--self-contained", "false", "-o", output, "--nologo", "--verbosity", "quiet", "-clp:ErrorsOnly" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet publish");
        var err = p.StandardError.ReadToEndAsync();
        var log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("publishing the desktop executable failed: " + log + err.Result);
        return Path.Combine(output, "tidewater");
    }

    public static DesktopRun StartExecutable(string executable, string repository, string dataDir, bool window, params string[] args) =>
        StartExecutable(executable, repository, dataDir, window, null, args);

    /// <summary>As above, with extra environment variables for the executable (a scripted first screen).</summary>
    public static DesktopRun StartExecutable(string executable, string repository, string dataDir, bool window,
        IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        // The embedded back-end takes free loopback ports, so runs need not wait for the fixed ports' lock.
        var psi = new ProcessStartInfo(window ? "xvfb-run" : executable) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repository };
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (window)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x800x24");
        }
        if (window) psi.ArgumentList.Add(executable);
        else psi.ArgumentList.Add("--headless");
        // a replay starts no back-end at all
        if (!args.Contains("--replay"))
        {
            psi.ArgumentList.Add("--dev-ports");
            psi.ArgumentList.Add("auto");
        }
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop executable");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop executable did not finish within 2 minutes");
        }
        return new DesktopRun(stdout + stderr.Result, p.ExitCode);
    }

    /// <summary>A number the executable logged, found by a pattern with one group; null when absent.</summary>
    public double? Figure(Regex pattern)
    {
        var m = pattern.Match(Output);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [GeneratedRegex(@"Start-up: first frame (\d+(?:\.\d+)?) ms")]
    public static partial Regex FirstFrame();

    [GeneratedRegex(@"Start-up: first game screen (\d+(?:\.\d+)?) ms")]
    public static partial Regex FirstScreen();

    /// <summary>The first game screen less the time the intro held it, as the executable logs it.</summary>
    [GeneratedRegex(@"Start-up: first game screen \d+(?:\.\d+)? ms after process start \((\d+(?:\.\d+)?) ms without the intro\)")]
    public static partial Regex FirstScreenWithoutIntro();

    public static string NewDataDir()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-bench-").FullName;
        // A returning captain, so the runs boot to the Home screen rather than the newcomer's login card.
        using var prefs = new Tidewater.Engine.Preferences.PreferenceStore(dir);
        prefs.SetString("Tidewater_PlayerName", "Marlow");
        if (!prefs.Save())
            throw new IOException("the bench data directory " + dir + " could not be prepared");
        return dir;
    }
}
