using Tidewater.Engine.Application;

namespace Tidewater.Host.Hosting;

/// <summary>How a host starts. Both faces (the window and headless) read the same options.</summary>
public sealed record HostOptions
{
    /// <summary>The persistent data directory; null for the user's default one (the headless face uses a temporary one).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The bundler output (StreamingAssets/ and update/); null when there is none.</summary>
    public string? ContentBuild { get; init; }

    /// <summary>The installed streaming-assets directory when it is not the content build's StreamingAssets/.</summary>
    public string? StreamingAssetsDirectory { get; init; }

    /// <summary>The publishing channel to boot, 0 to <see cref="ChannelIds.MaxChannel"/>.</summary>
    public int Channel { get; init; }

    /// <summary>Starts the back-end beside the host; null for none.</summary>
    public Func<BackEndRequest, IHostBackEnd?>? BackEnd { get; init; }

    /// <summary>Asks the back-end for free loopback ports, so several hosts (or a test beside a running game) can run at once.</summary>
    public bool FreePorts { get; init; }

    /// <summary>Addresses that override the channel's and the scripts' (and the back-end's) own.</summary>
    public ServiceAddresses Addresses { get; init; } = ServiceAddresses.None;

    /// <summary>Overrides the reachability probe; with a back-end the host sets local-network reachability unless this says otherwise.</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>Writes the log to the console.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>Writes the log to a file in the data directory.</summary>
    public bool FileLog { get; init; }

    /// <summary>Attaches the UI toolkit (stage, touch routing, its overlay) to the loop.</summary>
    public bool Ui { get; init; } = true;

    /// <summary>Places the game-server client and the start object at once, so the game boots on the first frame.</summary>
    public bool Boot { get; init; } = true;

    /// <summary>Records the run into this file (input, traffic, web answers, worker result moments); null records nothing.</summary>
    public string? RecordTo { get; init; }

    /// <summary>Plays this recording back instead of using devices, servers and clocks: no back-end starts, no socket
    /// opens, no HTTP request goes out. The channel, screen and addresses are the recording's.</summary>
    public Replay.Recording? Replay { get; init; }

    /// <summary>The screen size a recording notes, when the face knows it before the host starts.</summary>
    public (int Width, int Height)? ScreenSize { get; init; }

    /// <summary>The face, as a recording names it ("headless" or "window").</summary>
    public string Face { get; init; } = "headless";
}
