using System.Buffers.Binary;
using System.Net.Sockets;
using Tidewater.DevServer.Net;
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

    private AcceptLoop? accept;

    private DevSocketServer()
    {
    }

    /// <summary>The bound port.</summary>
    public int Port => accept!.Port;

    /// <summary>Starts listening; port 0 picks a free one.</summary>
    public static DevSocketServer Start(int port = 0) => Start(LoopbackSocket.Listen(port));

    /// <summary>Starts on a socket that already listens (taken over: closed when the server stops).</summary>
    public static DevSocketServer Start(System.Net.Sockets.Socket listening)
    {
        var s = new DevSocketServer();
        s.accept = AcceptLoop.Start(listening, Serve);
        Log.Info("dev socket server on 127.0.0.1:" + s.Port);
        return s;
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

    public void Stop() => accept?.Stop();

    public void Dispose() => Stop();
}
