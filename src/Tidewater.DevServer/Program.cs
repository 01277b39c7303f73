using System.Runtime.InteropServices;
using Tidewater.DevServer.Content;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Socket;

// dev back-end on loopback:
// tidewater-devserver [--game-port N] [--socket-port N] [--content-port N] [--content-root DIR] [--data-dir DIR]
var gamePort = 0;
var socketPort = 0;
var contentPort = DevContentServer.DefaultPort;
string? contentRoot = null;
string? dataDir = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--game-port")
        gamePort = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--socket-port")
        socketPort = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--content-port")
        contentPort = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--content-root")
        contentRoot = args[i + 1];
    else if (args[i] == "--data-dir")
        dataDir = args[i + 1];
}

// The bundler writes the update tree to build/content/update below the repository.
contentRoot ??= ContentTree.FindUpdateTree(Environment.CurrentDirectory) ?? ContentTree.FindUpdateTree(AppContext.BaseDirectory);
if (contentRoot is null || !Directory.Exists(contentRoot))
{
    Console.Error.WriteLine("no update tree found (build it with scripts/build-content, or pass --content-root DIR)");
    return 1;
}

var done = new ManualResetEventSlim();
// SIGTERM (a service manager, `kill`) and SIGINT (Ctrl+C) both stop the servers in order and exit 0
void Stop(PosixSignalContext c)
{
    c.Cancel = true;
    done.Set();
}
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

// without --data-dir the players are forgotten when the server stops
PlayerStore store;
try
{
    store = dataDir is null ? PlayerStore.InMemory() : PlayerStore.Open(dataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot open the player store in {dataDir}: {e.Message}");
    return 1;
}
var game = DevGameServer.Start(gamePort, store: store);
var socket = DevSocketServer.Start(socketPort);
var content = DevContentServer.Start(contentRoot, contentPort);
Console.WriteLine($"game server 127.0.0.1:{game.Port}, players {store.FilePath ?? "in memory"}, socket server 127.0.0.1:{socket.Port}, content {content.UpdateUrl()} ({contentRoot}); Ctrl+C stops");
done.Wait();
Console.WriteLine("stopping");
content.Dispose();
socket.Dispose();
game.Dispose();
Console.WriteLine("stopped");
return 0;
