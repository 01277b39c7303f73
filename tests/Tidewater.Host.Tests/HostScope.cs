using Tidewater.Engine.Application;
using Tidewater.Engine.Loop;
using Tidewater.Host.Framework;
using Tidewater.Host.Hosting;

namespace Tidewater.Host.Tests;

/// <summary>
/// A bare host for unit tests: a fresh facade, loop and application services over a temporary data and install
/// directory, no devices, no UI, no boot. Dispose shuts the host down, which puts the process-wide state back.
/// </summary>
internal sealed class HostScope : IDisposable
{
    public HostScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "tidewater-host-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        StreamingDir = Path.Combine(Root, "install", "StreamingAssets");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(StreamingDir);
        Host = new TidewaterHost(
            new HostOptions
            {
                DataDirectory = DataDir,
                StreamingAssetsDirectory = StreamingDir,
                Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
                Ui = false,
                Boot = false,
            },
            new HostDevices(null, null, null));
        Clock = new FrameStepper(Host.Loop);
    }

    /// <summary>Steps the loop in 1/60 s frames, with real time for worker threads.</summary>
    public FrameStepper Clock { get; }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming <paramref name="label"/> after <paramref name="seconds"/>.</summary>
    public void RunUntil(string label, Func<bool> condition, double seconds = 20) =>
        Clock.RunUntil(label, condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps frames until <paramref name="condition"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool TryRunUntil(Func<bool> condition, double seconds = 20) => Clock.TryRunUntil(condition, TimeSpan.FromSeconds(seconds));

    public TidewaterHost Host { get; }

    public string Root { get; }

    public string DataDir { get; }

    public string StreamingDir { get; }

    public AppServices Services => Host.Services;

    public EngineLoop Loop => Host.Loop;

    public AppFacade Facade => AppFacade.Instance;

    public string Data(string relative) => Path.Combine(DataDir, relative);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
