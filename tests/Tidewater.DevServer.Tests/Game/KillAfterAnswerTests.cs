/*
 * Starts the dev server as a child process on a prepared data directory, buys upgrades through
 * `GameClient` and kills the process right after the last answer. The store is then opened
 * directly and compared with that answer. The seeding store must be closed before the child
 * starts, and the child must have exited before the store is opened again. The child picks its own
 * ports, so the test learns the game port from the line the server prints when it is ready.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Tests.Game;

/// <summary>The dev server as its own process, killed with SIGKILL the moment an answer is in: what it answered is in its data directory.</summary>
public sealed partial class KillAfterAnswerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tidewater-kill-").FullName;

    private string DataDir => Path.Combine(root, "data");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The first group is the port, the second the path of the players' file, which the test
    /// compares with the one it expects.
    /// </summary>
    [GeneratedRegex(@"^game server 127\.0\.0\.1:(\d+), players (.+?), socket")]
    private static partial Regex ReadyLine();

    [Fact]
    public void Upgrades_answered_before_a_kill_are_all_kept()
    {
        // On Windows the test returns at once and passes without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        // 2000 coins are put in the purse beforehand so that it can pay for the two upgrades.
        using (var seed = PlayerStore.Open(DataDir))
            seed.Update("ann", p => p.Coins = 2000);
        var content = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tidewater.DevServer.dll"), "--game-port", "0", "--socket-port", "0", "--content-port", "0", "--content-root", content, "--data-dir", DataDir })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var ready = new ManualResetEventSlim();
        (int Port, string Players) heard = default;
        // Runs on another thread than the test. `heard` is filled before `ready` is set, so the
        // waiting test sees the complete pair; null data marks the end of the output.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || ReadyLine().Match(e.Data) is not { Success: true } m || ready.IsSet)
                return;
            heard = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value);
            ready.Set();
        };
        p.BeginOutputReadLine();
        // Standard error is read too, although nobody looks at it, because a full pipe would block
        // the child.
        p.BeginErrorReadLine();
        UpgradeResponse last;
        int before;
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the server did not come up");
            Assert.Equal(Path.Combine(DataDir, PlayerStore.FileName), heard.Players);
            using var client = new GameClient(heard.Port);
            var (_, city) = client.Login("ann");
            before = city.Buildings.Single(b => b.Id == "Shop10").Level;
            // Asks until the shop is two levels up; a refused upgrade ends the loop as well, so it
            // cannot run forever.
            do
                last = client.Ask(EventId.Upgrade, new UpgradeRequest { Id = "Shop10" }, UpgradeResponse.Parser);
            while (last.Code == 0 && last.Building.Level < before + 2);
            // no goodbye: the process dies with the answer just read
            p.Kill();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "still running after the kill");
        }
        finally
        {
            // If an assertion failed before the kill, the child is still running and has to be
            // ended here.
            if (!p.HasExited)
                p.Kill();
        }

        Assert.Equal(0, last.Code);
        using var store = PlayerStore.Open(DataDir);
        // The file left by the killed process must be readable as it is, with nothing set aside on
        // opening.
        Assert.Null(store.SetAside);
        var kept = store.Find("ann")!;
        Assert.Equal(last.Building.Level, kept.Levels["Shop10"]);
        Assert.Equal(last.Coins, kept.Coins);
        Assert.Equal(before + 2, kept.Levels["Shop10"]);
    }
}
