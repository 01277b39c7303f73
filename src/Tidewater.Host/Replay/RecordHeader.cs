namespace Tidewater.Host.Replay;

/// <summary>What a run started with that the replay must start with too.</summary>
/// <param name="StartUnixMilliseconds">The wall clock at the start; the clocks Lua reads count from it.</param>
/// <param name="Seed">The seed of the host's random numbers.</param>
/// <param name="Channel">The publishing channel booted.</param>
/// <param name="ScreenWidth">The screen size in pixels.</param>
/// <param name="ScreenHeight">The screen size in pixels.</param>
/// <param name="Face">"headless" or "window".</param>
/// <param name="UpdateUrl">The update address in force ("" for the channel's own).</param>
/// <param name="GameServer">The game server in force as host:port ("" for the scripts' own).</param>
/// <param name="SocketServer">The socket server in force as host:port ("" for the scripts' own).</param>
/// <param name="Reachability">The network reachability the run saw.</param>
public sealed record RecordHeader(
    long StartUnixMilliseconds,
    int Seed,
    int Channel,
    int ScreenWidth,
    int ScreenHeight,
    string Face,
    string UpdateUrl,
    string GameServer,
    string SocketServer,
    byte Reachability);
