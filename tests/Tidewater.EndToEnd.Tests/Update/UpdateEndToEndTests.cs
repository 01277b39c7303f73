/*
 * Runs the real update in child processes against a local content server and then checks which
 * version of each changed bundle would be loaded. UpdateFixture supplies the install, server and
 * data directories, UpdateRunner starts the children, and LoadedVersions gives the verdict by
 * comparing hashes. The tests cover a finished update followed by a boot without a server, a
 * server lost during a transfer, and repeated kills. xUnit creates the class anew for each test,
 * so no directory tree is shared between them.
 */
using Tidewater.DevServer.Content;
using Tidewater.Host.Hosting;
using Tidewater.Host.Resources.Update;

namespace Tidewater.EndToEnd.Tests.Update;

/// <summary>
/// The real patcher in a headless host child process against the content server on a free loopback port,
/// which the child is pointed at.
/// </summary>
public sealed class UpdateEndToEndTests : IDisposable
{
    private readonly UpdateFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_changed_bundle_on_the_server_reaches_the_data_directory_and_the_next_boot_loads_it()
    {
        // Kept outside the using block because the second boot needs the same address after the
        // server has gone.
        string url;
        using (var server = DevContentServer.Start(_fixture.ServerDir, 0))
        {
            url = server.UpdateUrl();
            var first = UpdateRunner.Run(_fixture.DataDir, _fixture.InstallDir, url);
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.Contains("ContentVersion=2", first.Output);
        }

        Assert.All(_fixture.LoadedVersions(), v => Assert.Equal("new", v));
        Assert.Equal(UpdateFixture.Md5(Path.Combine(_fixture.ServerDir, "lua/lua_common")), UpdateFixture.Md5(Path.Combine(_fixture.DataDir, "StreamingAssets/lua/lua_common")));

        // No server now: the next boot retries, gives up and starts with the updated copies.
        var second = UpdateRunner.Run(_fixture.DataDir, _fixture.InstallDir, url);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("ContentVersion=2", second.Output);
    }

    [Fact]
    public void A_server_that_dies_mid_transfer_leaves_the_old_bundles_in_use()
    {
        var server = DevContentServer.Start(_fixture.ServerDir, 0);
        // The 300,000 byte payload takes about 3 s at this rate, so stopping the server 300 ms
        // after the request is seen falls inside the transfer.
        server.ThrottleBytesPerSecond = 100_000;
        using var child = UpdateRunner.Start(_fixture.DataDir, _fixture.InstallDir, server.UpdateUrl());
        var output = new System.Text.StringBuilder();
        // Output and error lines arrive on other threads, possibly at once, and StringBuilder is
        // not thread-safe, hence the lock here and around the final read.
        child.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!server.Requests.Any(r => r.StartsWith("GET /dev/update/art/big", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.True(server.Requests.Any(r => r.StartsWith("GET /dev/update/art/big", StringComparison.Ordinal)), "the large bundle was never requested");
        Thread.Sleep(300);
        server.Dispose();

        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(120)), "the host did not finish booting");
        // The timed wait can return before the last output lines are delivered; the wait without a
        // limit also waits for both streams to end.
        child.WaitForExit();
        string text;
        lock (output)
            text = output.ToString();
        // The runner returns 0 only if the game entry ran, so a failed update must still lead to a
        // boot.
        Assert.Equal(0, child.ExitCode);
        Assert.Contains("ContentVersion=1", text);
        Assert.All(_fixture.LoadedVersions(), v => Assert.Equal("old", v));
    }

    [Fact]
    public void Killing_the_update_at_random_points_never_leaves_a_mixed_set()
    {
        using var server = DevContentServer.Start(_fixture.ServerDir, 0);
        server.ThrottleBytesPerSecond = 100_000;
        var rng = new Random(20261222);
        var seen = new List<string>();
        // The data directory is kept between rounds, so each child starts from whatever the
        // previous kill left behind. The loop ends early once a round yields the new set, because
        // there is then no update left to interrupt.
        for (int kill = 0; kill < 20; kill++)
        {
            using var child = UpdateRunner.Start(_fixture.DataDir, _fixture.InstallDir, server.UpdateUrl());
            // Both pipes are drained so the child cannot block on a full one; the text itself is
            // not needed.
            child.StandardOutput.ReadToEndAsync();
            child.StandardError.ReadToEndAsync();
            Thread.Sleep(rng.Next(100, 1500));
            if (!child.HasExited)
                child.Kill(entireProcessTree: true);
            child.WaitForExit();

            // What the next start sees, after it finishes a begun move.
            var versions = VersionsAfterRecovery();
            // A bundle matching neither version is reported as "corrupt:" plus its name, which
            // fails both checks as a mix does. Past this line the first entry speaks for the whole
            // set.
            Assert.True(versions.All(v => v == "old") || versions.All(v => v == "new"), $"kill {kill}: " + string.Join(", ", versions));
            seen.Add(versions[0]);
            if (versions[0] == "new")
                break;
        }

        // The kills must have cut into the update, not only fallen after it.
        Assert.Contains("old", seen);

        server.ThrottleBytesPerSecond = 0;
        var done = UpdateRunner.Run(_fixture.DataDir, _fixture.InstallDir, server.UpdateUrl());
        Assert.True(done.ExitCode == 0, done.Output);
        Assert.Contains("ContentVersion=2", done.Output);
        Assert.All(_fixture.LoadedVersions(), v => Assert.Equal("new", v));
    }

    /// <summary>
    /// Must run only after the child has exited, since it works on the same data directory. Boot is
    /// off, so recovery is called here explicitly and no new update is begun before the versions
    /// are read.
    /// </summary>
    private List<string> VersionsAfterRecovery()
    {
        using var host = new TidewaterHost(new HostOptions { DataDirectory = _fixture.DataDir, StreamingAssetsDirectory = _fixture.InstallDir, Ui = false, Boot = false },
            new HostDevices(null, null, null));
        UpdateTransaction.Recover();
        return _fixture.LoadedVersions();
    }
}
