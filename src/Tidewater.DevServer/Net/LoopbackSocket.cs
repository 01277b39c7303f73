using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting;

namespace Tidewater.DevServer.Net;

/// <summary>
/// Listening sockets on 127.0.0.1 taken before their server runs: the port is known (and a taken one reported)
/// at once, and a client that connects while the server is still starting waits in the backlog instead of
/// being refused.
/// </summary>
public static class LoopbackSocket
{
    /// <summary>Connections the kernel holds for a server that has not accepted yet.</summary>
    public const int Backlog = 512;

    /// <summary>A socket bound to 127.0.0.1:<paramref name="port"/> and listening; port 0 picks a free one.</summary>
    /// <exception cref="SocketException">The port is taken or cannot be bound.</exception>
    public static System.Net.Sockets.Socket Listen(int port)
    {
        var socket = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(Backlog);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The port <paramref name="socket"/> is bound to.</summary>
    public static int PortOf(System.Net.Sockets.Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>
    /// Serves a Kestrel application on already listening sockets (it takes them over and closes them when it stops):
    /// one listener per socket, the HTTPS one configured by <paramref name="https"/>.
    /// </summary>
    internal static void UseListening(IWebHostBuilder web, System.Net.Sockets.Socket plain, System.Net.Sockets.Socket? secure = null, Action<Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions>? https = null)
    {
        int plainPort = PortOf(plain);
        web.UseSockets(o => o.CreateBoundListenSocket = endpoint =>
            secure is not null && endpoint is IPEndPoint ip && ip.Port == PortOf(secure) ? secure : plain);
        web.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, plainPort);
            if (secure is not null)
                o.Listen(IPAddress.Loopback, PortOf(secure), l => https?.Invoke(l));
        });
    }
}
