/*
 * Runs the dev server as a separate process and checks its shutdown on SIGTERM: exit code zero,
 * with "stopping" and "stopped" as the last output lines. The output handler collects lines on
 * another thread and sets an event when the game server's line appears, and the signal is sent
 * after that. Both waits have time limits, and the finally blocks end a surviving process before
 * its folder is deleted.
 */
using System.Diagnostics;

namespace Tidewater.DevServer.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void SIGTERM_stops_the_servers_in_order_and_exits_zero()
    {
        // The test needs the Unix kill command, so on Windows it returns early and counts as
        // passed.
        if (OperatingSystem.IsWindows())
            return;
        var dir = Directory.CreateTempSubdirectory("tidewater-cli-").FullName;
        try
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Tidewater.DevServer.dll");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, "--game-port", "0", "--socket-port", "0", "--content-port", "0", "--content-root", dir })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var lines = new List<string>();
            var ready = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                lock (lines)
                    lines.Add(e.Data);
                if (e.Data.StartsWith("game server ", StringComparison.Ordinal))
                    ready.Set();
            };
            p.BeginOutputReadLine();
            // Standard error is redirected too and must be drained, or a full pipe could block the
            // child.
            p.BeginErrorReadLine();
            try
            {
                Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the servers did not come up");
                using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                    kill.WaitForExit();
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "still running after SIGTERM");
                // The overload with a timeout may return before the redirected output has been
                // fully delivered. This call waits for the end of it, so "stopped" is in the list
                // before the comparison.
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
                lock (lines)
                    Assert.Equal(["stopping", "stopped"], lines.SkipWhile(l => l != "stopping"));
            }
            finally
            {
                if (!p.HasExited)
                    p.Kill();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
