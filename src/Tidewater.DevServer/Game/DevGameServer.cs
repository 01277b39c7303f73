using Tidewater.DevServer.Net;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Game;

/// <summary>The embedded game server on 127.0.0.1: login, echo and a timed push over the game-server
/// protocol (20-byte request headers, 12-byte response headers, gzip both ways).</summary>
public sealed class DevGameServer : IDisposable
{
    private AcceptLoop? accept;
    private int pushCallId;
    private readonly CancellationTokenSource chatStop = new();
    internal int requestCount;

    private DevGameServer(TimeSpan pushInterval) => PushInterval = pushInterval;

    /// <summary>The bound port.</summary>
    public int Port => accept!.Port;

    /// <summary>Connections being served now.</summary>
    public int ActiveConnections => accept!.Active;

    /// <summary>Time between pushed ticks after a login.</summary>
    public TimeSpan PushInterval { get; }

    /// <summary>Largest request payload accepted (before and after gunzip).</summary>
    public int MaxPayloadLength { get; init; } = 16 * 1024 * 1024;

    /// <summary>Requests answered so far, over every connection.</summary>
    public int RequestCount => Volatile.Read(ref requestCount);

    /// <summary>Starts listening; port 0 picks a free one (see <see cref="Port"/>).</summary>
    public static DevGameServer Start(int port = 0, TimeSpan? pushInterval = null)
    {
        var s = new DevGameServer(pushInterval ?? TimeSpan.FromSeconds(1));
        s.accept = AcceptLoop.Start(port, (tcp, ct) => new GameConnection(tcp, s).RunAsync(ct));
        _ = s.Chat.DemoLoop(s.chatStop.Token);
        Log.Info("dev game server on 127.0.0.1:" + s.Port);
        return s;
    }

    /// <summary>The race results heard so far, best time per player.</summary>
    public RaceRecords Races { get; } = new();

    /// <summary>The harbour chat every logged-in connection hears.</summary>
    public HarbourChat Chat { get; } = new();

    /// <summary>Pushed events carry the server's own running call id.</summary>
    internal int NextPushCallId() => Interlocked.Increment(ref pushCallId);

    /// <summary>Stops listening and closes every connection.</summary>
    public void Stop()
    {
        chatStop.Cancel();
        accept?.Stop();
    }

    public void Dispose() => Stop();
}
