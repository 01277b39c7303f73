using Tidewater.Engine.Application;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;
using Tidewater.UI;

namespace Tidewater.Host.Hosting;

/// <summary>
/// The host: the application services, the engine loop with the device backends it was given, the log sinks,
/// the back-end it started, the boot (channel, the game-server client's object, the start object) and an orderly
/// shutdown. Its two faces bring the devices and the clock: the desktop window (raylib, real time) and
/// <see cref="HeadlessHost"/> (null twins, fixed frames). One host runs at a time in a process; its shutdown
/// puts every process-wide registry back, so the next one starts as a fresh process would.
/// </summary>
public sealed class TidewaterHost : IDisposable
{
    /// <summary>Name of the scene object that carries the game-server client's pump.</summary>
    public const string ClientObjectName = "clientMinaApp";

    private static TidewaterHost? s_running;

    private readonly List<IDisposable> _sinks = [];
    private bool _shutDown;

    /// <summary>Starts a host with <paramref name="devices"/>; the game boots on the first frame when <see cref="HostOptions.Boot"/> is set.</summary>
    /// <exception cref="InvalidOperationException">Another host of this process has not shut down yet.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The channel is not one of the deployment data's.</exception>
    public TidewaterHost(HostOptions options, HostDevices devices)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(devices);
        if (options.Channel < 0 || options.Channel > ChannelIds.MaxChannel)
            throw new ArgumentOutOfRangeException(nameof(options), options.Channel, $"channel must be 0 to {ChannelIds.MaxChannel}");
        if (Interlocked.CompareExchange(ref s_running, this, null) is not null)
            throw new InvalidOperationException("another host is running in this process; dispose it first");

        Options = options;
        ProcessState.Restore();
        if (options.ConsoleLog) _sinks.Add(Log.AddSink(new ConsoleLogSink()));

        var streaming = options.StreamingAssetsDirectory
            ?? (options.ContentBuild is null ? null : Path.Combine(options.ContentBuild, ContentLocator.StreamingAssets));
        Services = new AppServices(options.DataDirectory, streaming);
        AppServices.Current = Services;
        if (options.FileLog)
        {
            var file = FileLogSink.ForDataDirectory(Services.DataDirectory);
            _sinks.Add(Log.AddSink(file));
            _sinks.Add(file);
        }

        Loop = new EngineLoop();
        Devices = devices;
        if (devices.Graphics is not null) Render = RenderSystem.Install(Loop, devices.Graphics);
        Loop.InputSource = devices.Input;
        if (devices.Audio is not null) AudioSystem.Backend = devices.Audio;

        SDKManager.currentChannel = ChannelIds.PlatformIdFor(options.Channel);
        var addresses = ServiceAddresses.None;
        if (options.BackEnd is not null)
        {
            var tree = options.ContentBuild is null ? null : Path.Combine(options.ContentBuild, ContentLocator.Update);
            BackEnd = options.BackEnd(new BackEndRequest(tree is not null && Directory.Exists(tree) ? tree : null, options.FreePorts,
                Path.Combine(Services.DataDirectory, "devserver")));
            if (BackEnd is not null)
            {
                addresses = BackEnd.Addresses;
                // The embedded servers are the network: on a machine with only the loopback up, the probe would
                // call it unreachable and the patcher would not even try.
                Services.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        if (options.Reachability is { } reachability) Services.ReachabilityOverride = reachability;
        Addresses = addresses.Over(options.Addresses);
        AppConst.SetServiceAddresses(Addresses.UpdateUrl,
            Addresses.GameServer is { } g ? (g.Host, g.Port) : null,
            Addresses.SocketServer is { } s ? (s.Host, s.Port) : null);

        if (options.Ui) UIToolkit.Install(Loop, Render);
        Tidewater.UI.Package.UIObjectBuilder.SetLoaderExtension(() => new Tidewater.Host.UI.ExternalLoader());
        if (options.Boot) Boot();
    }

    /// <summary>The host of this process that has not shut down, or null.</summary>
    public static TidewaterHost? Running => Volatile.Read(ref s_running);

    /// <summary>What the host was started with.</summary>
    public HostOptions Options { get; }

    /// <summary>The application services (data directory, preferences, screen, focus and quit).</summary>
    public AppServices Services { get; }

    /// <summary>The engine loop; the face decides when and with what time it steps.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The device backends of this face.</summary>
    public HostDevices Devices { get; }

    /// <summary>The render system, or null when the face brought no graphics backend.</summary>
    public RenderSystem? Render { get; }

    /// <summary>The back-end started beside the host, or null.</summary>
    public IHostBackEnd? BackEnd { get; private set; }

    /// <summary>The service addresses in force (the back-end's, overridden by the options').</summary>
    public ServiceAddresses Addresses { get; }

    /// <summary>True once the boot objects are in the scene.</summary>
    public bool Booted { get; private set; }

    /// <summary>True once quit was asked for (a window close, a signal, Lua, <see cref="RequestQuit"/>).</summary>
    public bool IsQuitRequested => Services.IsQuitRequested;

    /// <summary>True after <see cref="Shutdown"/>.</summary>
    public bool IsShutDown => _shutDown;

    /// <summary>
    /// Places the boot objects (once): the game-server client's pump first (it must listen before the boot reports
    /// "onResourceInitFinish"), then the start object, which starts the managers and the patch stage on the next frame.
    /// </summary>
    public void Boot()
    {
        ObjectDisposedException.ThrowIf(_shutDown, this);
        if (Booted) return;
        Booted = true;
        Log.Info($"Booting channel {Options.Channel} ({DeploymentData.Current.NameOf(AppConst.Channel)}), update address {AppConst.GetUpdateUrl}");
        if (SceneObject.Find("/" + ClientObjectName) is null)
            new SceneObject(ClientObjectName).AddComponent<clientMinaApp>();
        HostBoot.Start();
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(double dt)
    {
        ObjectDisposedException.ThrowIf(_shutDown, this);
        Loop.Step(dt);
    }

    /// <summary>Asks the face to stop after the current frame; safe from any thread (signal handlers).</summary>
    public void RequestQuit() => Services.RequestQuit();

    /// <summary>Adds a log sink that the shutdown removes.</summary>
    public void AddLogSink(ILogSink sink) => _sinks.Add(Log.AddSink(sink));

    /// <summary>
    /// The orderly end, once: Lua hears the quit (OnApplicationQuit) and the preferences are saved; the client's
    /// connections close quietly; the scene goes (managers, their workers and the Lua state with it); the back-end
    /// stops; every process-wide registry is put back (the sound device too: the face closes its own after this);
    /// the log sinks detach.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        try
        {
            if (Booted) Services.RaiseQuit();
            // Closed before the back-end stops, which would otherwise be seen (and reported to Lua) as a drop.
            MinaClient.app?.Close();
            AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)?.SocketClient.Close();
            foreach (var root in Loop.Scene.RootObjects.ToArray())
            {
                if (root.IsAlive) EngineObject.DestroyImmediate(root);
            }
            Loop.Scene.FlushDestroyed();
            BackEnd?.Dispose();
            BackEnd = null;
            ProcessState.Restore();
            Services.Dispose();
            Log.Info("Tidewater stopped");
        }
        finally
        {
            for (int i = _sinks.Count - 1; i >= 0; i--) _sinks[i].Dispose();
            _sinks.Clear();
            Interlocked.CompareExchange(ref s_running, null, this);
        }
    }

    /// <summary>Same as <see cref="Shutdown"/>.</summary>
    public void Dispose() => Shutdown();
}
