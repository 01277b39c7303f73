using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tidewater.Desktop.Tests;

/// <summary>The executable, headless, stopped by a signal as a service manager or a terminal stops it.</summary>
public class SignalShutdownTests
{
    private static int Kill(int pid, int signal)
    {
        using var k = Process.Start(new ProcessStartInfo("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        k.WaitForExit();
        return k.ExitCode;
    }

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr SetSignalHandler(int signal, IntPtr handler);

    /// <summary>
    /// A test run started in the background by a shell inherits SIGINT ignored, and an ignored signal stays
    /// ignored in every child (as it should for a game started that way). The child here must hear it, so the
    /// test process puts the default back first; the runtime installs nothing for a signal ignored at start.
    /// </summary>
    private static void LetChildrenHearSigint()
    {
        if (!File.Exists("/proc/self/status")) return;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return;
        var ignored = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        if ((ignored & (1UL << (2 - 1))) != 0)
            SetSignalHandler(2, IntPtr.Zero); // SIG_DFL
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public void A_signal_shuts_the_game_down_in_order_with_exit_code_0(int signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        if (signal == 2) LetChildrenHearSigint();
        var dir = Directory.CreateTempSubdirectory("tidewater-signal-");
        try
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Free ports: the test runs beside a game that may hold the fixed ones.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "tidewater.dll"), "--headless", "--dev-ports", "auto", "--data-dir", Path.Combine(dir.FullName, "data") })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var output = new StringBuilder();
            var home = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (output) output.AppendLine(e.Data);
                // A fresh data directory is a newcomer's: the login card is the first game screen.
                if (e.Data.Contains("Login: first screen shown", StringComparison.Ordinal)) home.Set();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                Assert.True(home.Wait(TimeSpan.FromSeconds(60)), "the game did not reach its first screen\n" + Text(output));
                Assert.Equal(0, Kill(p.Id, signal));
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not stop on the signal\n" + Text(output));
                p.WaitForExit();
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }

            var text = Text(output);
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{text}");
            var lines = text.Split('\n');
            int Line(string mark)
            {
                int at = Array.FindIndex(lines, l => l.Contains(mark, StringComparison.Ordinal));
                Assert.True(at >= 0, $"no line \"{mark}\"\n{text}");
                return at;
            }
            // Lua hears the quit, the connection closes, and the host ends its run, in that order.
            Assert.True(Line("OnApplicationQuit") > Line("received, quitting"), text);
            Assert.True(Line("Tidewater stopped") > Line("OnApplicationQuit"), text);
            Assert.DoesNotContain("ERROR", text);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output) return output.ToString();
    }
}
