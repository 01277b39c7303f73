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

    /// <summary>
    /// Boot runs (<see cref="Start"/>, <see cref="StartExecutable(string, string, string, bool, string[])"/>) end as
    /// soon as the executable logs its first game screen, the last figure they are read for, instead of running all
    /// the frames they were given: the quick run sets it. They end by SIGTERM, the executable's orderly shutdown, so
    /// the data directory the next run boots from is left as a player's quit leaves it.
    /// </summary>
    public static bool EndAtFirstScreen { get; set; }

    public static DesktopRun Start(string repository, string dataDir, bool window, params string[] args) =>
        StartExecutable(Executable(repository), repository, dataDir, window, args);

    /// <summary>A run that always goes to its end: its figures are logged when it ends (the window's frame timing).</summary>
    public static DesktopRun StartToEnd(string repository, string dataDir, bool window, params string[] args) =>
        PhaseTimes.Measure($"desktop run{(window ? " in a window" : ", headless")}: {string.Join(' ', args)}",
            () => Run(Executable(repository), repository, dataDir, window, null, args, endAtFirstScreen: false));

    /// <summary>The release form a player installs (a ReadyToRun publish, as scripts/dist builds it, but
    /// framework-dependent), published into build/bench/desktop-publish; its path.</summary>
    public static string Published(string repository) =>
        PhaseTimes.Measure("publish of the desktop executable (ReadyToRun)", () => Publish(repository));

    private static string Publish(string repository)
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
        IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        PhaseTimes.Measure($"desktop run{(window ? " in a window" : ", headless")}: {string.Join(' ', args)}",
            () => Run(executable, repository, dataDir, window, environment, args, EndAtFirstScreen));

    private static DesktopRun Run(string executable, string repository, string dataDir, bool window,
        IReadOnlyDictionary<string, string>? environment, string[] args, bool endAtFirstScreen)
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
        var stdout = new System.Text.StringBuilder();
        bool ended = false;
        for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
        {
            stdout.Append(line).Append('\n');
            if (endAtFirstScreen && !ended && FirstScreen().IsMatch(line))
                ended = Terminate(window ? Descendant(p.Id, ExecutableName(executable)) : p.Id);
        }
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop executable did not finish within 2 minutes");
        }
        return new DesktopRun(stdout + stderr.Result, p.ExitCode);
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    private static bool Terminate(int? pid) => pid is { } id && SendSignal(id, SigTerm) == 0;

    // the kernel keeps the first 15 characters of a process name
    internal static string ExecutableName(string executable)
    {
        var name = Path.GetFileName(executable);
        return name.Length > 15 ? name[..15] : name;
    }

    /// <summary>The process below <paramref name="root"/> (xvfb-run starts the executable as its child) named
    /// <paramref name="name"/>; null when there is none (any more).</summary>
    internal static int? Descendant(int root, string name)
    {
        var parents = new Dictionary<int, int>();
        var names = new Dictionary<int, string>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // "pid (name) state ppid ...": the name may hold spaces and parentheses, so it ends at the last ')'
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (open < 0 || close < open || close + 2 >= stat.Length) continue;
            var rest = stat[(close + 2)..].Split(' ');
            if (rest.Length < 2 || !int.TryParse(rest[1], out int ppid)) continue;
            parents[pid] = ppid;
            names[pid] = stat[(open + 1)..close];
        }
        foreach (var (pid, procName) in names)
        {
            if (procName != name) continue;
            for (int up = pid, hops = 0; parents.TryGetValue(up, out int parent) && hops < 16; up = parent, hops++)
                if (parent == root) return pid;
        }
        return null;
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
