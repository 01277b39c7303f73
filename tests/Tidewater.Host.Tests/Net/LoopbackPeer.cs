/*
 * Gives socket tests a real server end on the loopback interface: the constructor starts
 * listening, a client connects to Port, and Accept must take that connection before Stream,
 * ReadExactly or Write can be used.
 */
using System.Net;
using System.Net.Sockets;

namespace Tidewater.Host.Tests.Net;

/// <summary>A TCP peer on 127.0.0.1 with an ephemeral port; accepts one connection at a time.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private TcpClient? accepted;

    public LoopbackPeer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public NetworkStream Stream => accepted?.GetStream() ?? throw new InvalidOperationException("not accepted");

    public void Accept()
    {
        var t = listener.AcceptTcpClientAsync();
        if (!t.Wait(Patience))
            throw new TimeoutException("no connection");
        // The previous connection is disposed only once a new one has arrived, so a timeout above
        // leaves it in place.
        accepted?.Dispose();
        accepted = t.Result;
    }

    public byte[] ReadExactly(int n)
    {
        var buf = new byte[n];
        using var cts = new CancellationTokenSource(Patience);
        Stream.ReadExactlyAsync(buf, cts.Token).AsTask().Wait(Patience);
        return buf;
    }

    public void Write(byte[] bytes) => Stream.Write(bytes);

    public void CloseConnection()
    {
        accepted?.Close();
        accepted = null;
    }

    /// <summary>A port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        // Port 0 makes the system pick a free port; the listener then stops, so a connect to that
        // number is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        accepted?.Dispose();
        listener.Stop();
    }
}
