/*
 * Runs the desktop program twice under a virtual X display and compares the final screenshots byte
 * for byte. The first run plays against its own back-end and writes a recording; the second gets
 * only that recording, so the order of the runs is fixed. Everything lives in one temporary folder
 * that is removed even when an assertion fails.
 */
using Tidewater.EndToEnd.Tests.Desktop;

namespace Tidewater.EndToEnd.Tests.Replay;

/// <summary>The window face records a run against the embedded back-end and replays it, with no back-end, to the same last picture.</summary>
public sealed class WindowRecordReplayTests
{
    [XvfbFact]
    public void A_window_run_and_its_replay_end_on_the_same_picture()
    {
        var dir = Directory.CreateTempSubdirectory("tidewater-window-replay-");
        try
        {
            string file = Path.Combine(dir.FullName, "run.twrec"), recorded = Path.Combine(dir.FullName, "recorded.png"), replayed = Path.Combine(dir.FullName, "replayed.png");
            // A returning captain in each run's own data folder, so both go past the login card to Home.
            string recordData = Path.Combine(dir.FullName, "data-recorded"), replayData = Path.Combine(dir.FullName, "data-replayed");
            Support.TestHosts.StorePlayer(recordData, Support.TestHosts.ReturningPlayer);
            Support.TestHosts.StorePlayer(replayData, Support.TestHosts.ReturningPlayer);
            // Only this run is given a frame count and ports; the replay command below carries
            // neither.
            var record = DesktopProcess.RunUnderXvfb(["--frames", "420", "--record", file, "--screenshot", recorded, "--dev-ports", "auto", "--data-dir", recordData], TimeSpan.FromMinutes(2));
            // Checked before the pictures are read, so a crashed run reports its own output rather
            // than a missing file.
            Assert.True(record.ExitCode == 0, $"exit code {record.ExitCode}\n{record.Output}\n{record.Errors}");
            Assert.Contains("Home: first screen shown", record.Output);

            var replay = DesktopProcess.RunUnderXvfb(["--replay", file, "--screenshot", replayed, "--data-dir", replayData], TimeSpan.FromMinutes(2));
            Assert.True(replay.ExitCode == 0, $"exit code {replay.ExitCode}\n{replay.Output}\n{replay.Errors}");
            Assert.Contains("Home: first screen shown", replay.Output);
            Assert.Contains("no back-end and no network", replay.Output);
            // Both streams are searched, so the line is caught wherever it is printed.
            Assert.DoesNotContain("dev game server on", replay.Output + replay.Errors);
            Assert.DoesNotContain("ERROR", replay.Errors);
            Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(replayed));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
