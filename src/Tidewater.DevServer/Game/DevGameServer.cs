using System.Net;
using System.Net.Sockets;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Game;

/// <summary>The embedded game server on 127.0.0.1: login, echo and a timed push over the game-server
/// protocol (20-byte request headers, 12-byte response headers, gzip both ways).</summary>
public sealed class DevGameServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> connections = [];
    private Task? acceptLoop;
    private int pushCallId;
    internal int requestCount;

    private DevGameServer(int port, TimeSpan pushInterval)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        PushInterval = pushInterval;
    }

    /// <summary>The bound port.</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Time between pushed ticks after a login.</summary>
    public TimeSpan PushInterval { get; }

    /// <summary>Largest request payload accepted (before and after gunzip).</summary>
    public int MaxPayloadLength { get; init; } = 16 * 1024 * 1024;

    /// <summary>Requests answered so far, over every connection.</summary>
    public int RequestCount => Volatile.Read(ref requestCount);

    /// <summary>Starts listening; port 0 picks a free one (see <see cref="Port"/>).</summary>
    public static DevGameServer Start(int port = 0, TimeSpan? pushInterval = null)
    {
        var s = new DevGameServer(port, pushInterval ?? TimeSpan.FromSeconds(1));
        s.listener.Start();
        s.acceptLoop = s.AcceptLoop();
        Log.Info("dev game server on 127.0.0.1:" + s.Port);
        return s;
    }

    /// <summary>Pushed events carry the server's own running call id.</summary>
    internal int NextPushCallId() => Interlocked.Increment(ref pushCallId);

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var tcp = await listener.AcceptTcpClientAsync(stop.Token);
                tcp.NoDelay = true;
                var run = new GameConnection(tcp, this).RunAsync(stop.Token);
                lock (connections)
                {
                    connections.RemoveAll(t => t.IsCompleted);
                    connections.Add(run);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Stops listening and closes every connection.</summary>
    public void Stop()
    {
        if (stop.IsCancellationRequested)
            return;
        stop.Cancel();
        listener.Stop();
        Task[] running;
        lock (connections)
            running = [.. connections];
        Task.WaitAll([.. running, acceptLoop ?? Task.CompletedTask], TimeSpan.FromSeconds(5));
    }

    public void Dispose() => Stop();
}
