using System.Net;
using System.Net.Sockets;

namespace Tidewater.Host.Tests.Net.Faults;

/// <summary>A loopback TCP proxy that plays a bad network between a client and a server: it can delay every
/// write, split every write into random pieces, stall a direction, reset every connection (at once, or after a
/// given number of bytes towards the client, so mid-frame) and flood the client with injected bytes. Faults
/// can be changed while traffic flows. Shared by the test projects (linked as a source file).</summary>
public sealed class FaultProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int targetPort;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Pipe> pipes = [];
    private readonly Task accepting;
    private readonly Random seedSource;
    private volatile bool stalled;
    private long resetAfter = -1;

    /// <param name="targetPort">The server's port on 127.0.0.1.</param>
    /// <param name="seed">Seeds the random splitting, so a failing run can be repeated.</param>
    public FaultProxy(int targetPort, int seed = 1)
    {
        this.targetPort = targetPort;
        seedSource = new Random(seed);
        listener.Start();
        accepting = AcceptAsync();
    }

    /// <summary>The port clients connect to.</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Time each forwarded piece waits before it is written.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>When above 0, every write is cut into random pieces of 1 to this many bytes.</summary>
    public int SplitMax { get; set; }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted { get; private set; }

    /// <summary>Bytes forwarded towards clients, over every connection.</summary>
    public long BytesToClient => Interlocked.Read(ref toClient);

    private long toClient;

    /// <summary>Stops forwarding both ways (bytes wait in the proxy and in TCP's buffers) until <see cref="Resume"/>.</summary>
    public void Stall() => stalled = true;

    /// <summary>Forwards again whatever waited.</summary>
    public void Resume() => stalled = false;

    /// <summary>Resets every open connection (both sides see a connection reset).</summary>
    public void Reset()
    {
        Pipe[] open;
        lock (pipes)
            open = [.. pipes];
        foreach (var p in open)
            p.Abort();
    }

    /// <summary>Forwards exactly <paramref name="bytes"/> more bytes towards the client of each open connection,
    /// then resets it.</summary>
    public void ResetAfterBytesToClient(long bytes) => Interlocked.Exchange(ref resetAfter, bytes);

    /// <summary>Writes <paramref name="bytes"/> to every client <paramref name="times"/> times, as fast as the
    /// client takes them. Meant for a quiet server: injected bytes may otherwise land inside one of its frames.</summary>
    public void Flood(byte[] bytes, int times)
    {
        Pipe[] open;
        lock (pipes)
            open = [.. pipes];
        foreach (var p in open)
            p.Inject(bytes, times);
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                var server = new TcpClient { NoDelay = true };
                try
                {
                    await server.ConnectAsync(IPAddress.Loopback, targetPort, stop.Token);
                }
                catch (SocketException)
                {
                    client.Dispose();
                    server.Dispose();
                    continue;
                }
                client.NoDelay = true;
                int seed;
                lock (seedSource)
                    seed = seedSource.Next();
                var pipe = new Pipe(this, client, server, seed);
                lock (pipes)
                {
                    pipes.RemoveAll(p => p.Done);
                    pipes.Add(pipe);
                    Accepted++;
                }
                pipe.Start();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Reset();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>One proxied connection: two pumps and a lock that keeps injected and forwarded writes whole.</summary>
    private sealed class Pipe(FaultProxy proxy, TcpClient client, TcpClient server, int seed)
    {
        private readonly Random rng = new(seed);
        private readonly SemaphoreSlim clientWrite = new(1, 1);
        private readonly CancellationTokenSource cut = CancellationTokenSource.CreateLinkedTokenSource(proxy.stop.Token);
        private Task? up;
        private Task? down;

        public bool Done => up is { IsCompleted: true } && down is { IsCompleted: true };

        public void Start()
        {
            up = Pump(client.GetStream(), server.GetStream(), towardsClient: false);
            down = Pump(server.GetStream(), client.GetStream(), towardsClient: true);
        }

        public void Abort()
        {
            cut.Cancel();
            foreach (var c in new[] { client, server })
            {
                try
                {
                    // linger 0: the close is a reset, not an orderly end
                    c.Client.LingerState = new LingerOption(true, 0);
                    c.Client.Close();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }
        }

        public void Inject(byte[] bytes, int times) => _ = Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < times; i++)
                    await WriteToClient(bytes, cut.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        });

        private async Task WriteToClient(ReadOnlyMemory<byte> bytes, CancellationToken ct)
        {
            await clientWrite.WaitAsync(ct);
            try
            {
                await client.GetStream().WriteAsync(bytes, ct);
            }
            finally
            {
                clientWrite.Release();
            }
        }

        private async Task Pump(NetworkStream from, NetworkStream to, bool towardsClient)
        {
            var buffer = new byte[16 * 1024];
            var ct = cut.Token;
            try
            {
                while (true)
                {
                    var n = await from.ReadAsync(buffer, ct);
                    if (n == 0)
                    {
                        to.Socket.Shutdown(SocketShutdown.Send);
                        return;
                    }
                    var rest = buffer.AsMemory(0, n);
                    while (rest.Length > 0)
                    {
                        while (proxy.stalled)
                            await Task.Delay(5, ct);
                        var piece = proxy.SplitMax > 0 ? Math.Min(rest.Length, rng.Next(1, proxy.SplitMax + 1)) : rest.Length;
                        if (towardsClient)
                        {
                            var left = Interlocked.Read(ref proxy.resetAfter);
                            if (left >= 0 && piece >= left)
                            {
                                Interlocked.Exchange(ref proxy.resetAfter, -1);
                                if (left > 0)
                                    await WriteToClient(rest[..(int)left], ct);
                                Interlocked.Add(ref proxy.toClient, left);
                                Abort();
                                return;
                            }
                            if (left >= 0)
                                Interlocked.Add(ref proxy.resetAfter, -piece);
                        }
                        if (proxy.Delay > TimeSpan.Zero)
                            await Task.Delay(proxy.Delay, ct);
                        if (towardsClient)
                        {
                            await WriteToClient(rest[..piece], ct);
                            Interlocked.Add(ref proxy.toClient, piece);
                        }
                        else
                        {
                            await to.WriteAsync(rest[..piece], ct);
                        }
                        rest = rest[piece..];
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                Abort();
            }
        }
    }
}
