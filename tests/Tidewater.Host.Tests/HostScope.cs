using Tidewater.Engine.Application;
using Tidewater.Engine.Loop;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.UI.Text;

namespace Tidewater.Host.Tests;

/// <summary>A fresh facade, loop and application services over a temporary data directory.</summary>
internal sealed class HostScope : IDisposable
{
    public HostScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "tidewater-host-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        StreamingDir = Path.Combine(Root, "install", "StreamingAssets");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(StreamingDir);
        AppFacade.ResetForTests();
        Services = new AppServices(DataDir, StreamingDir) { ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork };
        AppServices.Current = Services;
        Loop = new EngineLoop();
        SDKManager.currentChannel = 0;
        TextFlags.canTurkis = false;
        TextFlags.canRussian = false;
        Util.loadFinish = false;
        LanguageTable.Installer = null;
    }

    public string Root { get; }

    public string DataDir { get; }

    public string StreamingDir { get; }

    public AppServices Services { get; }

    public EngineLoop Loop { get; }

    public AppFacade Facade => AppFacade.Instance;

    public string Data(string relative) => Path.Combine(DataDir, relative);

    public void Dispose()
    {
        AppFacade.ResetForTests();
        SDKManager.currentChannel = 0;
        Services.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
