namespace Tidewater.Host.Hosting;

/// <summary>
/// The fixed loopback ports of the embedded back-end. The content server's port is the one channel 0's update
/// address names (deployment data); the scripts read the game and socket server ports from their server
/// configuration module (content/lua/Common/ServerConfig.lua), which must agree with these. A back-end started
/// on free ports instead tells the host its addresses (<see cref="IHostBackEnd.Addresses"/>).
/// </summary>
public static class DevPorts
{
    /// <summary>Content (update) server: http://127.0.0.1:6688/dev/update.</summary>
    public const int Content = 6688;

    /// <summary>Game server (framed protocol, pb payloads).</summary>
    public const int Game = 6690;

    /// <summary>Framework socket server (two-byte frames).</summary>
    public const int Socket = 6691;
}
