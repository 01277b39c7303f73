namespace Tidewater.Host.Hosting;

/// <summary>What the host asks of a back-end it starts.</summary>
/// <param name="UpdateTree">The bundler's update tree to serve, or null when the content build has none.</param>
/// <param name="FreePorts">Listen on free loopback ports instead of the fixed ones (<see cref="DevPorts"/>).</param>
/// <param name="DataDirectory">Where the back-end keeps what it stores (its players), or null to keep nothing.</param>
public sealed record BackEndRequest(string? UpdateTree, bool FreePorts, string? DataDirectory = null);
