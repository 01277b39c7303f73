using Tidewater.Engine.Application;
using Tidewater.Host.Core;
using Tidewater.Host.Hosting;
using Tidewater.Host.Tests.Resources;
using static Tidewater.EndToEnd.Tests.Support.TestHosts;

namespace Tidewater.EndToEnd.Tests.Update;

/// <summary>
/// The patcher's small downloads (through the background worker) against a server that sends one of them slowly.
/// The headless host runs its frames as fast as they go, so its clock, which the patcher waits by, runs well
/// ahead of the wall clock the worker's time-outs keep: the patcher must neither give up on a transfer that keeps
/// receiving nor leave one it gave up on running.
/// </summary>
public sealed class PatcherSmallDownloadTests : IDisposable
{
    private const string Small = "/dev/update/art/small";

    private readonly UpdateFixture _fixture = new();
    private readonly UpdateTestServer _server = new();

    public PatcherSmallDownloadTests()
    {
        foreach (var file in Directory.EnumerateFiles(_fixture.ServerDir, "*", SearchOption.AllDirectories))
            _server.Files["/dev/update/" + Path.GetRelativePath(_fixture.ServerDir, file).Replace('\\', '/')] = File.ReadAllBytes(file);
    }

    public void Dispose()
    {
        _server.Dispose();
        _fixture.Dispose();
    }

    private HeadlessHost StartHost()
    {
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            Host = new HostOptions
            {
                DataDirectory = _fixture.DataDir,
                StreamingAssetsDirectory = _fixture.InstallDir,
                Addresses = new ServiceAddresses(UpdateUrl: _server.Url("/dev/update")),
                Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
            },
        });
        StorePlayer(host, ReturningPlayer);
        return host;
    }

    private int PieceOfSmall(int pieces) => (_server.Files[Small].Length + pieces - 1) / pieces;

    [Fact]
    public void A_small_download_that_keeps_receiving_is_waited_for_to_its_end()
    {
        // About six seconds of wall time, a piece every 300 ms: far more host time than a fixed wait allows, but
        // never long without a byte.
        _server.Paces[Small] = new BodyPace(PieceOfSmall(20), (_, _) => TimeSpan.FromMilliseconds(300));
        using var host = StartHost();

        host.RunUntil("the update completes and the game entry runs", () => GameManager.initialize, 60);

        Assert.False(host.Log.Contains("Patcher: update failed"), host.Log.Tail(30));
        Assert.Equal([Small + " #1 sent"], _server.Endings.Where(e => e.StartsWith(Small, StringComparison.Ordinal)));
        Assert.All(_fixture.LoadedVersions(), v => Assert.Equal("new", v));
        Assert.True(host.Log.Contains("ContentVersion=2"));
    }

    [Fact]
    public void A_small_download_given_up_on_is_cancelled_before_the_retry_and_the_retry_completes_the_update()
    {
        // The first transfer goes quiet after its first piece for 15 s of wall time: less than the worker's idle
        // time-out, so only a cancel ends it; the patcher's wait runs out long before on the host's clock.
        _server.Paces[Small] = new BodyPace(PieceOfSmall(4), (request, piece) =>
            request == 1 && piece == 0 ? TimeSpan.FromSeconds(15) : TimeSpan.Zero);
        using var host = StartHost();

        host.RunUntil("the update completes and the game entry runs", () => GameManager.initialize, 60);
        host.RunUntil("the server knows how the first transfer ended",
            () => _server.Endings.Any(e => e.StartsWith(Small + " #1", StringComparison.Ordinal)), 30);

        Assert.True(host.Log.Contains("Patcher: update failed (download of art/small failed (nothing received for 20 s)), attempt 1 of 3"),
            host.Log.Tail(30));
        Assert.True(host.Log.Contains("ThreadManager: download of " + _server.Url(Small) + " cancelled"));
        // The client went away during the silence: the transfer ended when the patcher stopped waiting.
        Assert.Equal([Small + " #1 cut", Small + " #2 sent"], _server.Endings.Where(e => e.StartsWith(Small, StringComparison.Ordinal)));
        Assert.All(_fixture.LoadedVersions(), v => Assert.Equal("new", v));
        Assert.True(host.Log.Contains("ContentVersion=2"));
    }
}
