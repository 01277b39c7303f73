using System.Net.Sockets;
using Tidewater.DevServer.Account;
using Tidewater.DevServer.Content;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Net;
using Tidewater.DevServer.Socket;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer;

/// <summary>
/// The default back-end, in process and on loopback only: the content server over the bundler's update tree,
/// the game server and the framework socket server. On the fixed ports, a server whose port is taken (another
/// copy of the game is running) is left out with a warning; the game then talks to whoever holds the port, or
/// reports it offline. On free ports every server gets one of its own. The two web servers (content and
/// translation) can start on a worker (<see cref="Open"/>): their sockets listen from the first moment, so a
/// client that connects early waits until they serve.
/// </summary>
public sealed class EmbeddedBackEnd : IDisposable
{
    /// <summary>The fixed game server port (the scripts' server configuration names it).</summary>
    public const int GamePort = 6690;

    /// <summary>The fixed framework socket server port.</summary>
    public const int SocketPort = 6691;

    private int? stoppedGamePort;
    private int? stoppedSocketPort;

    private EmbeddedBackEnd()
    {
    }

    private DevContentServer? content;
    private DevGameServer? game;
    private DevSocketServer? socket;
    private DevTranslationServices? translation;
    private Task started = Task.CompletedTask;

    /// <summary>The content server, or null when it could not start; waits until the start is over.</summary>
    public DevContentServer? Content
    {
        get
        {
            WaitUntilStarted();
            return content;
        }
    }

    /// <summary>The content server's port, known as soon as its socket listens (before it serves), or null when it is left out.</summary>
    public int? ContentServerPort { get; private set; }

    /// <summary>The game server, or null when it could not start; waits until the start is over.</summary>
    public DevGameServer? Game
    {
        get
        {
            WaitUntilStarted();
            return game;
        }
    }

    /// <summary>The game server's port, known as soon as its socket listens, or null when it is left out.</summary>
    public int? GameServerPort { get; private set; }

    /// <summary>The socket server, or null when it could not start; waits until the start is over.</summary>
    public DevSocketServer? Socket
    {
        get
        {
            WaitUntilStarted();
            return socket;
        }
    }

    /// <summary>The socket server's port, known as soon as its socket listens, or null when it is left out.</summary>
    public int? SocketServerPort { get; private set; }

    /// <summary>Where the game server keeps its players, or null when they live in memory only.</summary>
    public string? DataDirectory { get; private init; }

    /// <summary>The stand-ins of the outside translation services (HTTP and HTTPS), or null when they could not start; waits until the start is over.</summary>
    public DevTranslationServices? Translation
    {
        get
        {
            WaitUntilStarted();
            return translation;
        }
    }

    /// <summary>Done when every server that was to start has started or been left out.</summary>
    public Task Started => started;

    /// <summary>
    /// Starts the servers and waits for all of them; <paramref name="updateTree"/> null leaves the content server out.
    /// <paramref name="freePorts"/> picks free loopback ports instead of the fixed ones. <paramref name="dataDirectory"/>
    /// holds the player store (created when missing); null keeps the players in memory.
    /// </summary>
    public static EmbeddedBackEnd Start(string? updateTree, bool freePorts = false, string? dataDirectory = null)
    {
        var b = Open(updateTree, freePorts, dataDirectory);
        b.WaitUntilStarted();
        return b;
    }

    /// <summary>
    /// As <see cref="Start"/>, without waiting for the servers: every port is taken (a taken one left out with a
    /// warning) before this returns, and the servers start on a worker: the content server first (the game's first
    /// talk), then the game and socket servers, then the translation services. <paramref name="contentThrottle"/>
    /// bytes a second slows the content server from its first request (0: full speed); <paramref name="beforeTranslation"/>
    /// runs on that worker before the translation services accept anyone (to point a client at them).
    /// <see cref="Started"/> tells when it is over.
    /// </summary>
    public static EmbeddedBackEnd Open(string? updateTree, bool freePorts = false, string? dataDirectory = null, int contentThrottle = 0,
        Action<DevTranslationServices>? beforeTranslation = null)
    {
        int contentPort = freePorts ? 0 : DevContentServer.DefaultPort;
        int gamePort = freePorts ? 0 : GamePort;
        int socketPort = freePorts ? 0 : SocketPort;
        int http = freePorts ? 0 : DevTranslationServices.DefaultHttpPort, https = freePorts ? 0 : DevTranslationServices.DefaultHttpsPort;
        var b = new EmbeddedBackEnd { DataDirectory = dataDirectory };
        var listening = new Listening();
        if (updateTree is null)
            Log.Warning("Embedded back-end: no update tree was found, so the content server does not start");
        else
            listening.Content = TryStart("content server", contentPort, () => LoopbackSocket.Listen(contentPort));
        listening.Game = TryStart("game server", gamePort, () => LoopbackSocket.Listen(gamePort));
        listening.Socket = TryStart("socket server", socketPort, () => LoopbackSocket.Listen(socketPort));
        listening.Http = TryStart("translation services", http, () => LoopbackSocket.Listen(http));
        listening.Https = listening.Http is null ? null : TryStart("translation services", https, () => LoopbackSocket.Listen(https));
        if (listening.Https is null)
        {
            listening.Http?.Dispose();
            listening.Http = null;
        }
        b.ContentServerPort = PortOf(listening.Content);
        b.GameServerPort = PortOf(listening.Game);
        b.SocketServerPort = PortOf(listening.Socket);
        b.started = Task.Run(() => b.StartServers(updateTree, listening, contentThrottle, beforeTranslation));
        return b;
    }

    /// <summary>Blocks until <see cref="Started"/> is done.</summary>
    public void WaitUntilStarted() => started.GetAwaiter().GetResult();

    private static int? PortOf(System.Net.Sockets.Socket? s) => s is null ? null : LoopbackSocket.PortOf(s);

    /// <summary>The sockets taken for the servers; null where a port was taken by someone else.</summary>
    private sealed class Listening
    {
        public System.Net.Sockets.Socket? Content, Game, Socket, Http, Https;
    }

    // On the worker. Never throws: a server that cannot start is logged and left out, like a taken port.
    private void StartServers(string? updateTree, Listening on, int throttle, Action<DevTranslationServices>? beforeTranslation)
    {
        if (on.Content is { } c)
            content = StartOrLeaveOut("content server", c, () => DevContentServer.Start(updateTree!, c, throttle));
        if (on.Game is { } g)
            game = StartOrLeaveOut("game server", g, () => DevGameServer.Start(g, store: OpenStore()));
        if (on.Socket is { } s)
            socket = StartOrLeaveOut("socket server", s, () => DevSocketServer.Start(s));
        if (on.Http is { } http && on.Https is { } https)
            translation = StartOrLeaveOut("translation services", http, () => DevTranslationServices.Start(http, https, beforeServing: beforeTranslation));
    }

    private static T? StartOrLeaveOut<T>(string what, System.Net.Sockets.Socket socket, Func<T> start)
        where T : class
    {
        int port = LoopbackSocket.PortOf(socket);
        try
        {
            return start();
        }
        catch (Exception e)
        {
            socket.Dispose();
            Log.Error($"Embedded back-end: the {what} on 127.0.0.1:{port} could not start ({e.GetType().Name}: {e.Message}); it is left out");
            return null;
        }
    }

    private PlayerStore OpenStore()
    {
        if (DataDirectory is null)
        {
            Log.Info("Embedded back-end: no data directory, the players are kept in memory only");
            return PlayerStore.InMemory();
        }
        try
        {
            return PlayerStore.Open(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Embedded back-end: the player store in {DataDirectory} cannot be opened ({e.Message}); the players are kept in memory only");
            return PlayerStore.InMemory();
        }
    }

    private static T? TryStart<T>(string what, int port, Func<T> start)
        where T : class
    {
        try
        {
            return start();
        }
        catch (Exception e) when (e is SocketException or IOException || e.InnerException is SocketException)
        {
            Log.Warning($"Embedded back-end: the {what} cannot listen on 127.0.0.1:{port} ({e.Message}); it is left out");
            return null;
        }
    }

    /// <summary>Stops the game server (every connection closed); <see cref="StartGame"/> brings it back on the same port.</summary>
    public void StopGame()
    {
        if (Game is not { } g)
            return;
        stoppedGamePort = g.Port;
        g.Dispose();
        game = null;
    }

    /// <summary>Starts the game server again on the port it had before <see cref="StopGame"/>.</summary>
    public DevGameServer StartGame()
    {
        if (Game is { } running)
            return running;
        // the store is read again from disk: the server finds what its last run acknowledged
        game = DevGameServer.Start(stoppedGamePort ?? throw new InvalidOperationException("the game server was never stopped"), store: OpenStore());
        return game;
    }

    /// <summary>Stops the socket server (every connection closed); <see cref="StartSocket"/> brings it back on the same port.</summary>
    public void StopSocket()
    {
        if (Socket is not { } s)
            return;
        stoppedSocketPort = s.Port;
        s.Dispose();
        socket = null;
    }

    /// <summary>Starts the socket server again on the port it had before <see cref="StopSocket"/>.</summary>
    public DevSocketServer StartSocket()
    {
        if (Socket is { } running)
            return running;
        socket = DevSocketServer.Start(stoppedSocketPort ?? throw new InvalidOperationException("the socket server was never stopped"));
        return socket;
    }

    /// <summary>Stops every server that started (after waiting for a start under way).</summary>
    public void Dispose()
    {
        // A start still under way finishes first, so nothing it starts outlives the back-end.
        WaitUntilStarted();
        content?.Dispose();
        game?.Dispose();
        socket?.Dispose();
        translation?.Dispose();
        content = null;
        game = null;
        socket = null;
        translation = null;
    }
}
