using System.Diagnostics;
using System.Text;
using Tidewater.EndToEnd.Tests.Desktop;

namespace Tidewater.EndToEnd.Tests.FirstBoot;

/// <summary>The desktop build, headless, with no back-end anywhere: the patcher screen shows the failure and
/// waits for Retry; the host keeps running to its last frame and ends cleanly.</summary>
public sealed class OfflineBootTests
{
    [Fact]
    public void Without_a_reachable_server_the_patcher_screen_offers_retry_and_the_host_runs_to_the_end()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-offline-");
        try
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { DesktopProcess.ExecutablePath(), "--headless", "--no-dev-server", "--frames", "360", "--data-dir", Path.Combine(dir.FullName, "data") })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var output = new StringBuilder();
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the offline run did not end\n" + output);
            }
            p.WaitForExit();
            string text;
            lock (output)
                text = output.ToString();

            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{text}");
            Assert.Contains("embedded back-end off", text);
            Assert.Contains("Patcher: screen shown", text);
            Assert.Contains(text.Split('\n'), l => l.Contains("Patcher: update failed", StringComparison.Ordinal) && l.Contains("the screen offers Retry", StringComparison.Ordinal));
            // Nobody pressed a button, so the game did not start on stale content behind the player's back.
            Assert.DoesNotContain("Initialize OK!!!", text);
            Assert.DoesNotContain("starting with the resources in place", text);
            Assert.Contains("Tidewater stopped", text);
            Assert.DoesNotContain("Unhandled exception", text);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
