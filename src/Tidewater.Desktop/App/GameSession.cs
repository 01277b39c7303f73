using Tidewater.Desktop.Options;
using Tidewater.Engine.Application;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Core;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Lua;
using Tidewater.Host.Framework;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;
using Tidewater.UI;

namespace Tidewater.Desktop.App;

/// <summary>
/// What the desktop puts together before the first frame, with or without a window: the channel, the embedded
/// back-end, the UI on the loop, and the host's start object (which boots the game on the first frame).
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>Name of the scene object that carries the game-server client's pump.</summary>
    public const string ClientObjectName = "clientMinaApp";

    private GameSession(EmbeddedBackEnd? backEnd) => BackEnd = backEnd;

    /// <summary>The embedded back-end, or null with --no-dev-server.</summary>
    public EmbeddedBackEnd? BackEnd { get; private set; }

    /// <summary>
    /// Starts a session on <paramref name="loop"/>, drawing through <paramref name="render"/>.
    /// <paramref name="contentBuild"/> is the bundler output (its update tree feeds the content server).
    /// </summary>
    public static GameSession Start(DesktopOptions options, AppServices app, EngineLoop loop, RenderSystem render, string? contentBuild)
    {
        SDKManager.currentChannel = ChannelIds.PlatformIdFor(options.Channel);
        EmbeddedBackEnd? backEnd = null;
        if (options.StartDevServer)
        {
            var tree = contentBuild is null ? null : Path.Combine(contentBuild, ContentLocator.Update);
            backEnd = EmbeddedBackEnd.Start(tree is not null && Directory.Exists(tree) ? tree : null);
            if (options.ThrottleUpdate > 0 && backEnd.Content is { } content)
                content.ThrottleBytesPerSecond = options.ThrottleUpdate;
            // The embedded servers are the network: on a machine with only the loopback up, the probe would
            // call it unreachable and the patcher would not even try.
            app.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        Log.Info($"Booting channel {options.Channel} ({DeploymentData.Current.NameOf(AppConst.Channel)}), update address {AppConst.GetUpdateUrl}");

        UIToolkit.Install(loop, render);
        // The first scene: the game-server client's pump (it must be listening before the boot reports
        // "onResourceInitFinish"), then the start object, which boots the host on the first frame.
        new SceneObject(ClientObjectName).AddComponent<clientMinaApp>();
        HostBoot.Start();
        return new GameSession(backEnd);
    }

    /// <summary>Closes the game's connections quietly, then stops the back-end (which would otherwise be seen as a drop).</summary>
    public void Dispose()
    {
        MinaClient.app?.Close();
        AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)?.SocketClient.Close();
        BackEnd?.Dispose();
        BackEnd = null;
    }
}
