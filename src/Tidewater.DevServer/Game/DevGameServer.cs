using Tidewater.DevServer.Net;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Game;

/// <summary>The embedded game server on 127.0.0.1 over the game-server protocol (20-byte request headers, 12-byte
/// response headers, gzip both ways): login, the player's city, coins, ship and mail from the player store,
/// upgrades, the sea, race results, the harbour chat with its scripted captains, and timed pushes.</summary>
public sealed class DevGameServer : IDisposable
{
    private AcceptLoop? accept;
    private int pushCallId;
    private readonly CancellationTokenSource chatStop = new();
    internal int requestCount;

    private DevGameServer(TimeSpan pushInterval, TimeSpan incomeInterval, PlayerStore store, TimeProvider clock)
    {
        PushInterval = pushInterval;
        IncomeInterval = incomeInterval;
        Store = store;
        Clock = clock;
        Races = new RaceRecords(store, clock);
        Chat = new HarbourChat(clock);
    }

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

    /// <summary>Time between two income ticks of a logged-in player.</summary>
    public TimeSpan IncomeInterval { get; }

    /// <summary>The players; the server owns it and closes it when it stops.</summary>
    public PlayerStore Store { get; }

    /// <summary>The sea chart and who visited which NPC, for this server's life.</summary>
    internal SeaData Sea { get; } = new();

    /// <summary>The server's clock: income, the captains' schedule, mail times.</summary>
    public TimeProvider Clock { get; }

    /// <summary>
    /// Starts listening; port 0 picks a free one (see <see cref="Port"/>). Without <paramref name="store"/> the
    /// players are kept in memory only.
    /// </summary>
    public static DevGameServer Start(int port = 0, TimeSpan? pushInterval = null, PlayerStore? store = null, TimeSpan? incomeInterval = null, TimeProvider? clock = null) =>
        Start(LoopbackSocket.Listen(port), pushInterval, store, incomeInterval, clock);

    /// <summary>As above, on a socket that already listens (taken over: closed when the server stops).</summary>
    public static DevGameServer Start(System.Net.Sockets.Socket listening, TimeSpan? pushInterval = null, PlayerStore? store = null, TimeSpan? incomeInterval = null, TimeProvider? clock = null)
    {
        var s = new DevGameServer(pushInterval ?? TimeSpan.FromSeconds(1), incomeInterval ?? TimeSpan.FromSeconds(5),
            store ?? PlayerStore.InMemory(clock), clock ?? TimeProvider.System);
        s.accept = AcceptLoop.Start(listening, (tcp, ct) => new GameConnection(tcp, s).RunAsync(ct));
        _ = s.Chat.DemoLoop(s.chatStop.Token);
        Log.Info("dev game server on 127.0.0.1:" + s.Port);
        return s;
    }

    /// <summary>The race results heard so far, best time per player.</summary>
    public RaceRecords Races { get; }

    /// <summary>The harbour chat every logged-in connection hears.</summary>
    public HarbourChat Chat { get; }

    /// <summary>Pushed events carry the server's own running call id.</summary>
    internal int NextPushCallId() => Interlocked.Increment(ref pushCallId);

    /// <summary>Stops listening and closes every connection.</summary>
    public void Stop()
    {
        chatStop.Cancel();
        accept?.Stop();
        Store.Dispose();
    }

    public void Dispose() => Stop();
}
