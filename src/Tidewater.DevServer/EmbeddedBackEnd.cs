using System.Net.Sockets;
using Tidewater.DevServer.Account;
using Tidewater.DevServer.Content;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Socket;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer;

/// <summary>
/// The default back-end, in process and on loopback only: the content server over the bundler's update tree,
/// the game server and the framework socket server. On the fixed ports, a server whose port is taken (another
/// copy of the game is running) is left out with a warning; the game then talks to whoever holds the port, or
/// reports it offline. On free ports every server gets one of its own.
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

    /// <summary>The content server, or null when it could not start.</summary>
    public DevContentServer? Content { get; private set; }

    /// <summary>The game server, or null when it could not start.</summary>
    public DevGameServer? Game { get; private set; }

    /// <summary>The socket server, or null when it could not start.</summary>
    public DevSocketServer? Socket { get; private set; }

    /// <summary>Where the game server keeps its players, or null when they live in memory only.</summary>
    public string? DataDirectory { get; private init; }

    /// <summary>The stand-ins of the outside translation services (HTTP and HTTPS), or null when they could not start.</summary>
    public DevTranslationServices? Translation { get; private set; }

    /// <summary>
    /// Starts the three servers; <paramref name="updateTree"/> null leaves the content server out.
    /// <paramref name="freePorts"/> picks free loopback ports instead of the fixed ones. <paramref name="dataDirectory"/>
    /// holds the player store (created when missing); null keeps the players in memory.
    /// </summary>
    public static EmbeddedBackEnd Start(string? updateTree, bool freePorts = false, string? dataDirectory = null)
    {
        int content = freePorts ? 0 : DevContentServer.DefaultPort;
        int game = freePorts ? 0 : GamePort;
        int socket = freePorts ? 0 : SocketPort;
        var b = new EmbeddedBackEnd { DataDirectory = dataDirectory };
        if (updateTree is null)
            Log.Warning("Embedded back-end: no update tree was found, so the content server does not start");
        else
            b.Content = TryStart("content server", content, () => DevContentServer.Start(updateTree, content));
        b.Game = TryStart("game server", game, () => DevGameServer.Start(game, store: b.OpenStore()));
        b.Socket = TryStart("socket server", socket, () => DevSocketServer.Start(socket));
        int http = freePorts ? 0 : DevTranslationServices.DefaultHttpPort, https = freePorts ? 0 : DevTranslationServices.DefaultHttpsPort;
        b.Translation = TryStart("translation services", http, () => DevTranslationServices.Start(http, https));
        return b;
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

    /// <summary>Stops every server that started.</summary>
    public void Dispose()
    {
        Content?.Dispose();
        Game?.Dispose();
        Socket?.Dispose();
        Translation?.Dispose();
        Content = null;
        Game = null;
        Socket = null;
        Translation = null;
    }
}
