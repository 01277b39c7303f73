/*
 * Starts real processes on Linux to test DesktopRun: its handling of a run from start to exit, and
 * its search for a process by name below a launcher. Script writes an executable shell script into
 * the test's own directory and Start launches a process directly, while the two run tests go
 * through DesktopRun.StartExecutable. Those two also switch the static EndAtFirstScreen, which
 * outlives a test, so each puts the old value back.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Tidewater.Benchmarks.Processes;

namespace Tidewater.Benchmarks.Tests.Processes;

/// <summary>
/// What the boot runs decide about the processes they start, with small shell scripts standing in for the game:
/// a quick run ends its run at the first game screen by SIGTERM, and the executable is found below xvfb-run.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class DesktopRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidewater-bench-run-").FullName;
    /// <summary>
    /// Holds the processes made by Start; those of StartExecutable are not in it.
    /// </summary>
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var p in _started)
        {
            // The launcher scripts have children of their own, so the whole tree is killed.
            // Waiting comes before the directory is deleted, since programs are run from it.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
        Directory.Delete(_dir, recursive: true);
    }

    private string Script(string name, string body)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        // A newly written file has no execute permission, and without it the script could not be
        // started.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private Process Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _started.Add(p);
        return p;
    }

    // Prints its arguments and the start-up lines, then lingers; SIGTERM ends it the way the game's shutdown does.
    private const string Game = """
        trap 'kill $lingering 2>/dev/null; echo "stopped by SIGTERM"; exit 0' TERM
        echo "args: $*"
        echo "Start-up: first frame 120.5 ms after process start"
        echo "Start-up: first game screen 812.4 ms after process start (702.1 ms without the intro)"
        sleep "$LINGER" &
        lingering=$!
        wait $lingering
        echo "ran to the end"
        """;

    [Fact]
    public void A_quick_run_ends_at_the_first_game_screen_by_SIGTERM()
    {
        // Game sleeps in the background and waits, because a shell runs a trap only once a
        // foreground command has ended, whereas SIGTERM interrupts wait at once.
        var game = Script("game", Game);
        bool before = DesktopRun.EndAtFirstScreen;
        DesktopRun.EndAtFirstScreen = true;
        DesktopRun run;
        try
        {
            // With 60 seconds to linger, a run cut short at the first screen never gets to print
            // its last line.
            run = DesktopRun.StartExecutable(game, _dir, _dir, false, new Dictionary<string, string> { ["LINGER"] = "60" }, "--frames", "600");
        }
        finally
        {
            DesktopRun.EndAtFirstScreen = before;
        }

        Assert.Contains("stopped by SIGTERM", run.Output);
        Assert.DoesNotContain("ran to the end", run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"args: --headless --dev-ports auto --data-dir {_dir} --frames 600", run.Output);
        Assert.Equal(812.4, run.Figure(DesktopRun.FirstScreen()));
        Assert.Equal(702.1, run.Figure(DesktopRun.FirstScreenWithoutIntro()));
        Assert.Equal(120.5, run.Figure(DesktopRun.FirstFrame()));
    }

    [Fact]
    public void A_full_run_goes_to_its_end_and_a_replay_starts_no_back_end()
    {
        var game = Script("game", Game);
        bool before = DesktopRun.EndAtFirstScreen;
        DesktopRun.EndAtFirstScreen = false;
        DesktopRun run;
        try
        {
            // A short linger lets the script reach its last line by itself.
            run = DesktopRun.StartExecutable(game, _dir, _dir, false, new Dictionary<string, string> { ["LINGER"] = "0.2" }, "--replay", "run.rec");
        }
        finally
        {
            DesktopRun.EndAtFirstScreen = before;
        }

        Assert.Contains("ran to the end", run.Output);
        Assert.DoesNotContain("stopped by SIGTERM", run.Output);
        // With --replay the --dev-ports auto pair is gone from the arguments, while --headless and
        // --data-dir stay.
        Assert.Contains($"args: --headless --data-dir {_dir} --replay run.rec", run.Output);
    }

    [Fact]
    public void The_executable_is_found_below_its_launcher_and_not_elsewhere()
    {
        // The same name outside the tree comes first in /proc (a lower id) and must not be taken.
        var outside = Start("sleep", "30");
        // The : after each command keeps a shell from replacing itself with its last command, so
        // sleep stays a grandchild and the search must go down two levels.
        var launcher = Start(Script("launcher", "sh -c 'sleep 30; :'; :\n"));
        int? found = null;
        // Polled, because the shells need a moment before sleep exists.
        Assert.True(SpinWait.SpinUntil(() => (found = DesktopRun.Descendant(launcher.Id, "sleep")) is not null, TimeSpan.FromSeconds(10)),
            "the launcher's sleep never showed");

        Assert.NotEqual(outside.Id, found);
        // It is the one that holds the launcher up: ending it ends the launcher.
        using (var grandchild = Process.GetProcessById(found!.Value))
            grandchild.Kill();
        Assert.True(launcher.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.False(outside.HasExited);
        // Finding nothing gives null, even with the outside sleep still running.
        Assert.Null(DesktopRun.Descendant(launcher.Id, "sleep"));
    }

    [Fact]
    public void A_long_executable_name_is_looked_up_by_the_fifteen_characters_the_kernel_keeps()
    {
        var executable = Path.Combine(_dir, "tidewater-long-executable-name");
        // A copy of sleep runs as a real process under this 30-character name.
        File.Copy("/bin/sleep", executable);
        var launcher = Start(Script("launcher", $"'{executable}' 30; :\n"));

        Assert.Equal("tidewater-long-", DesktopRun.ExecutableName(executable));
        int? found = null;
        Assert.True(SpinWait.SpinUntil(() => (found = DesktopRun.Descendant(launcher.Id, DesktopRun.ExecutableName(executable))) is not null,
            TimeSpan.FromSeconds(10)), "the long-named child never showed");
        // The full name matches nothing, as the name the kernel holds is cut at 15 characters.
        Assert.Null(DesktopRun.Descendant(launcher.Id, Path.GetFileName(executable)));
        using var child = Process.GetProcessById(found!.Value);
        Assert.Equal(executable, child.MainModule?.FileName);
    }
}
