using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Socket;

/// <summary>The embedded framework socket server on 127.0.0.1: frames of a 2-byte little-endian length.
/// Every message is echoed back as received, except two control keys used to exercise the client's drops.</summary>
public sealed class DevSocketServer : IDisposable
{
    /// <summary>Message key asking the server to close the connection (the client sees key 103).</summary>
    public const short CloseKey = 999;

    /// <summary>Message key asking for a frame too short to hold a key (the client sees key 102).</summary>
    public const short BadFrameKey = 998;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> connections = [];
    private Task? acceptLoop;

    private DevSocketServer(int port) => listener = new TcpListener(IPAddress.Loopback, port);

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Starts listening; port 0 picks a free one.</summary>
    public static DevSocketServer Start(int port = 0)
    {
        var s = new DevSocketServer(port);
        s.listener.Start();
        s.acceptLoop = s.AcceptLoop();
        Log.Info("dev socket server on 127.0.0.1:" + s.Port);
        return s;
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var tcp = await listener.AcceptTcpClientAsync(stop.Token);
                tcp.NoDelay = true;
                var run = Serve(tcp, stop.Token);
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

    private static async Task Serve(TcpClient tcp, CancellationToken ct)
    {
        using var _ = tcp;
        var stream = tcp.GetStream();
        var head = new byte[2];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(head, ct);
                var message = new byte[BinaryPrimitives.ReadUInt16LittleEndian(head)];
                await stream.ReadExactlyAsync(message, ct);
                var key = message.Length >= 2 ? BinaryPrimitives.ReadInt16LittleEndian(message) : (short)0;
                if (key == CloseKey)
                    return;
                if (key == BadFrameKey)
                {
                    await stream.WriteAsync(new byte[] { 1, 0, 0 }, ct);
                    continue;
                }
                var frame = new byte[2 + message.Length];
                BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)message.Length);
                message.CopyTo(frame, 2);
                await stream.WriteAsync(frame, ct);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or EndOfStreamException or ObjectDisposedException)
        {
        }
    }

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
