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
    public int? ContentPort { get; private set; }

    /// <summary>The game server, or null when it could not start.</summary>
    public DevGameServer? Game { get; private set; }

    /// <summary>The socket server, or null when it could not start.</summary>
    public DevSocketServer? Socket { get; private set; }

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
    /// As <see cref="Start"/>, without waiting for the web servers: their ports are taken (and a taken one left out
    /// with a warning) before this returns, the game and socket servers run, and the content server, then the
    /// translation services, start on a worker. <paramref name="contentThrottle"/> bytes a second slows the content
    /// server from its first request (0: full speed); <paramref name="beforeTranslation"/> runs on that worker before
    /// the translation services accept anyone (to point a client at them). <see cref="Started"/> tells when it is over.
    /// </summary>
    public static EmbeddedBackEnd Open(string? updateTree, bool freePorts = false, string? dataDirectory = null, int contentThrottle = 0,
        Action<DevTranslationServices>? beforeTranslation = null)
    {
        int contentPort = freePorts ? 0 : DevContentServer.DefaultPort;
        int game = freePorts ? 0 : GamePort;
        int socket = freePorts ? 0 : SocketPort;
        int http = freePorts ? 0 : DevTranslationServices.DefaultHttpPort, https = freePorts ? 0 : DevTranslationServices.DefaultHttpsPort;
        var b = new EmbeddedBackEnd { DataDirectory = dataDirectory };
        System.Net.Sockets.Socket? contentSocket = null;
        if (updateTree is null)
            Log.Warning("Embedded back-end: no update tree was found, so the content server does not start");
        else
            contentSocket = TryStart("content server", contentPort, () => LoopbackSocket.Listen(contentPort));
        b.ContentPort = contentSocket is null ? null : LoopbackSocket.PortOf(contentSocket);
        b.Game = TryStart("game server", game, () => DevGameServer.Start(game, store: b.OpenStore()));
        b.Socket = TryStart("socket server", socket, () => DevSocketServer.Start(socket));
        var httpSocket = TryStart("translation services", http, () => LoopbackSocket.Listen(http));
        var httpsSocket = httpSocket is null ? null : TryStart("translation services", https, () => LoopbackSocket.Listen(https));
        if (httpsSocket is null)
        {
            httpSocket?.Dispose();
            httpSocket = null;
        }
        if (contentSocket is not null || httpSocket is not null)
            b.started = Task.Run(() => b.StartWebServers(updateTree, contentSocket, contentThrottle, httpSocket, httpsSocket, beforeTranslation));
        return b;
    }

    /// <summary>Blocks until <see cref="Started"/> is done.</summary>
    public void WaitUntilStarted() => started.GetAwaiter().GetResult();

    // On the worker. Never throws: a server that cannot start is logged and left out, like a taken port.
    private void StartWebServers(string? updateTree, System.Net.Sockets.Socket? contentSocket, int throttle,
        System.Net.Sockets.Socket? httpSocket, System.Net.Sockets.Socket? httpsSocket, Action<DevTranslationServices>? beforeTranslation)
    {
        if (contentSocket is not null)
            content = StartOrLeaveOut("content server", contentSocket, () => DevContentServer.Start(updateTree!, contentSocket, throttle));
        if (httpSocket is not null && httpsSocket is not null)
            translation = StartOrLeaveOut("translation services", httpSocket, () => DevTranslationServices.Start(httpSocket, httpsSocket, beforeServing: beforeTranslation));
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
        Game = null;
    }

    /// <summary>Starts the game server again on the port it had before <see cref="StopGame"/>.</summary>
    public DevGameServer StartGame()
    {
        if (Game is { } running)
            return running;
        // the store is read again from disk: the server finds what its last run acknowledged
        Game = DevGameServer.Start(stoppedGamePort ?? throw new InvalidOperationException("the game server was never stopped"), store: OpenStore());
        return Game;
    }

    /// <summary>Stops the socket server (every connection closed); <see cref="StartSocket"/> brings it back on the same port.</summary>
    public void StopSocket()
    {
        if (Socket is not { } s)
            return;
        stoppedSocketPort = s.Port;
        s.Dispose();
        Socket = null;
    }

    /// <summary>Starts the socket server again on the port it had before <see cref="StopSocket"/>.</summary>
    public DevSocketServer StartSocket()
    {
        if (Socket is { } running)
            return running;
        Socket = DevSocketServer.Start(stoppedSocketPort ?? throw new InvalidOperationException("the socket server was never stopped"));
        return Socket;
    }

    /// <summary>Stops every server that started (after waiting for a start under way).</summary>
    public void Dispose()
    {
        // A start still under way finishes first, so nothing it starts outlives the back-end.
        WaitUntilStarted();
        content?.Dispose();
        Game?.Dispose();
        Socket?.Dispose();
        translation?.Dispose();
        content = null;
        Game = null;
        Socket = null;
        translation = null;
    }
}
