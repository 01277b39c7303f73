using System.Net;
using System.Net.Sockets;

namespace Tidewater.DevServer.Net;

/// <summary>A TCP listener on 127.0.0.1 that serves every accepted client on its own task until stopped;
/// stopping closes the listener, cancels every connection and waits (bounded) for them to finish.</summary>
public sealed class AcceptLoop : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<TcpClient, CancellationToken, Task> serve;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> connections = [];
    private Task? loop;

    private AcceptLoop(int port, Func<TcpClient, CancellationToken, Task> serve)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        this.serve = serve;
    }

    /// <summary>The bound port.</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Connections being served now.</summary>
    public int Active
    {
        get
        {
            lock (connections)
                return connections.Count(t => !t.IsCompleted);
        }
    }

    /// <summary>Starts listening; port 0 picks a free one. <paramref name="serve"/> owns the client it is given.</summary>
    public static AcceptLoop Start(int port, Func<TcpClient, CancellationToken, Task> serve)
    {
        var a = new AcceptLoop(port, serve);
        a.listener.Start();
        a.loop = a.RunAsync();
        return a;
    }

    private async Task RunAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var tcp = await listener.AcceptTcpClientAsync(stop.Token);
                tcp.NoDelay = true;
                var run = Task.Run(() => serve(tcp, stop.Token));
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

    /// <summary>Stops listening and ends every connection.</summary>
    public void Stop()
    {
        if (stop.IsCancellationRequested)
            return;
        stop.Cancel();
        listener.Stop();
        Task[] running;
        lock (connections)
            running = [.. connections];
        try
        {
            Task.WaitAll([.. running, loop ?? Task.CompletedTask], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // a connection that failed has nothing left to serve
        }
    }

    public void Dispose() => Stop();
}
