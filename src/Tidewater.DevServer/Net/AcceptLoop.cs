using System.Net.Sockets;

namespace Tidewater.DevServer.Net;

/// <summary>A listening TCP socket on 127.0.0.1 that serves every accepted client on its own task until stopped;
/// stopping closes the listener, cancels every connection and waits (bounded) for them to finish.</summary>
public sealed class AcceptLoop : IDisposable
{
    private readonly System.Net.Sockets.Socket listener;
    private readonly Func<TcpClient, CancellationToken, Task> serve;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> connections = [];
    private Task? loop;

    private AcceptLoop(System.Net.Sockets.Socket listening, Func<TcpClient, CancellationToken, Task> serve)
    {
        listener = listening;
        this.serve = serve;
        Port = LoopbackSocket.PortOf(listening);
    }

    /// <summary>The bound port.</summary>
    public int Port { get; }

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
    /// <exception cref="SocketException">The port is taken.</exception>
    public static AcceptLoop Start(int port, Func<TcpClient, CancellationToken, Task> serve) => Start(LoopbackSocket.Listen(port), serve);

    /// <summary>Starts accepting on a socket that already listens (taken over: closed when the loop stops).</summary>
    public static AcceptLoop Start(System.Net.Sockets.Socket listening, Func<TcpClient, CancellationToken, Task> serve)
    {
        var a = new AcceptLoop(listening, serve);
        a.loop = a.RunAsync();
        return a;
    }

    private async Task RunAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var tcp = new TcpClient { Client = await listener.AcceptAsync(stop.Token) };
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
        listener.Dispose();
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
