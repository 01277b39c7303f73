using Tidewater.DevServer.Game;
using Tidewater.DevServer.Socket;

// dev back-end on loopback: tidewater-devserver [--game-port N] [--socket-port N]
var gamePort = 0;
var socketPort = 0;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--game-port")
        gamePort = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--socket-port")
        socketPort = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
}
using var game = DevGameServer.Start(gamePort);
using var socket = DevSocketServer.Start(socketPort);
Console.WriteLine($"game server 127.0.0.1:{game.Port}, socket server 127.0.0.1:{socket.Port}; Ctrl+C stops");
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.Set();
};
done.Wait();
