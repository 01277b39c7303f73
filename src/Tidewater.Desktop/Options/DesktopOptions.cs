using Tidewater.Host.Hosting;

namespace Tidewater.Desktop.Options;

/// <summary>What the command line asked for.</summary>
/// <param name="Headless">Run without a window, with the CPU graphics backend and a fixed clock.</param>
/// <param name="Frames">Stop after this many frames; null runs until the window closes or quit is requested.</param>
/// <param name="ScreenshotPath">Write the last frame to this PNG file before exiting.</param>
/// <param name="DataDirectory">The persistent data directory; null for the default one.</param>
/// <param name="Channel">The publishing channel to boot.</param>
/// <param name="StartDevServer">Whether to start the embedded back-end.</param>
/// <param name="ShowHelp">Print the usage and exit.</param>
/// <param name="ContentDirectory">The bundler output (StreamingAssets/ and update/); null to look for build/content above the executable.</param>
/// <param name="ThrottleUpdate">Bytes per second the embedded content server sends per request; 0 for full speed.</param>
/// <param name="UpdateUrl">The update base address instead of the channel's.</param>
/// <param name="GameServer">The game server instead of the scripts' configuration.</param>
/// <param name="SocketServer">The framework socket server instead of the scripts' configuration.</param>
/// <param name="FreeDevPorts">Start the embedded back-end on free loopback ports and point the client at them.</param>
/// <param name="Console">Open the developer console at start (F1 opens and closes it any time).</param>
/// <param name="RecordPath">Record the run (input, traffic, web answers, worker result moments) into this file.</param>
/// <param name="ReplayPath">Play this record file back against no server at all, then exit.</param>
public sealed record DesktopOptions(
    bool Headless = false,
    int? Frames = null,
    string? ScreenshotPath = null,
    string? DataDirectory = null,
    int Channel = 0,
    bool StartDevServer = true,
    bool ShowHelp = false,
    string? ContentDirectory = null,
    int ThrottleUpdate = 0,
    string? UpdateUrl = null,
    HostEndpoint? GameServer = null,
    HostEndpoint? SocketServer = null,
    bool FreeDevPorts = false,
    bool Console = false,
    string? RecordPath = null,
    string? ReplayPath = null)
{
    public const string Usage =
        """
        Usage: tidewater [options]
          --headless          run without a window (CPU rendering, fixed 1/60 s frames)
          --frames N          stop after N frames (N ≥ 1)
          --screenshot FILE   write the last frame to FILE as PNG
          --data-dir DIR      persistent data directory (default: the user's data folder)
          --channel N         publishing channel to boot (0 to 44, default 0)
          --no-dev-server     do not start the embedded back-end (content, game and socket servers)
          --content-dir DIR   the built content (StreamingAssets/ and update/; default: build/content of the repository)
          --throttle-update N slow the embedded content server to N bytes a second (to watch the patcher)
          --update-url URL    update base address instead of the channel's (http:// or https://)
          --game-server HOST:PORT    game server instead of the scripts' configuration
          --socket-server HOST:PORT  framework socket server instead of the scripts' configuration
          --dev-ports auto|fixed     embedded back-end on free loopback ports, the client pointed at them
                              (auto), or on 6688/6690/6691 (fixed, the default)
          --console           open the developer console at start (F1 toggles it; F3 debug overlay,
                              F5 reload changed scripts)
          --record FILE       record the run into FILE (starts from a fresh temporary data folder
                              unless --data-dir is given)
          --replay FILE       play FILE back with no server at all and the recorded frame times, then
                              exit (0 when it followed the recording, 1 when it diverged, 3 when FILE
                              is not a usable record)
          --help              show this text
        """;
}
