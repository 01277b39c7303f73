using System.Net;
using System.Net.Sockets;

namespace Tidewater.Host.Tests.Net;

/// <summary>A loopback server that writes frames to every client as fast as TCP takes them: frame number
/// <c>seq</c> of connection <c>conn</c> comes from the given builder; after <c>count</c> frames (or when the
/// builder returns null) it keeps the connection open and idle. It notes which connections saw the client close.</summary>
internal sealed class StreamingPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<int, int, byte[]?> frame;
    private readonly int count;
    private readonly List<Task> served = [];
    private readonly Task accepting;
    private int accepted;
    private int closedByClient;

    public StreamingPeer(Func<int, int, byte[]?> frame, int count = int.MaxValue)
    {
        this.frame = frame;
        this.count = count;
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Connections on which a read returned 0: the client closed its socket.</summary>
    public int ClosedByClient => Volatile.Read(ref closedByClient);

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var tcp = await listener.AcceptTcpClientAsync(stop.Token);
                var conn = Interlocked.Increment(ref accepted) - 1;
                lock (served)
                    served.Add(Task.Run(() => Serve(tcp, conn)));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Serve(TcpClient tcp, int conn)
    {
        using var _ = tcp;
        var s = tcp.GetStream();
        var watch = WatchClose(s);
        try
        {
            for (var seq = 0; seq < count && !stop.IsCancellationRequested; seq++)
            {
                var f = frame(conn, seq);
                if (f is null)
                    break;
                await s.WriteAsync(f, stop.Token);
            }
            await watch.WaitAsync(stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task WatchClose(NetworkStream s)
    {
        var b = new byte[256];
        try
        {
            while (await s.ReadAsync(b, stop.Token) > 0)
            {
            }
            Interlocked.Increment(ref closedByClient);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Interlocked.Increment(ref closedByClient);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Task[] all;
        lock (served)
            all = [.. served, accepting];
        try
        {
            Task.WaitAll(all, TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
