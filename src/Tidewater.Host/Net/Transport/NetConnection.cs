using System.Net.Sockets;

namespace Tidewater.Host.Net.Transport;

/// <summary>One TCP connection of a client channel: the asynchronous connect, the read loop with its own read
/// buffer, and writes sent one after another in call order. The owner's parser lives in its
/// <see cref="IConnectionHandler"/>, one per connection. After <see cref="Close"/> returns nothing of this
/// connection reaches the handler any more: every report is made under the same gate that closing takes.</summary>
public sealed class NetConnection
{
    private readonly object gate = new();
    private readonly object sendLock = new();
    private readonly Socket socket;
    private readonly byte[] readBuffer;
    private readonly IConnectionHandler handler;
    private readonly CancellationTokenSource cancel = new();
    private readonly Queue<byte[]> sends = new();
    private bool sending;
    private volatile bool closed;

    /// <param name="readSize">Size of this connection's read buffer (largest chunk per read).</param>
    /// <param name="handler">Receives this connection's reports.</param>
    public NetConnection(int readSize, IConnectionHandler handler)
    {
        readBuffer = new byte[readSize];
        this.handler = handler;
        socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = 1000, ReceiveTimeout = 1000 };
    }

    /// <summary>True until closed while the socket reports itself connected.</summary>
    public bool Connected
    {
        get => !closed && socket.Connected;
    }

    /// <summary>Starts the connect; the outcome arrives as <see cref="IConnectionHandler.OnConnected"/> or
    /// <see cref="IConnectionHandler.OnConnectFailed"/> on a worker thread.</summary>
    /// <exception cref="ArgumentException">An empty host or a port outside 0..65535.</exception>
    public void Start(string host, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        _ = Task.Run(() => RunAsync(host, port));
    }

    private async Task RunAsync(string host, int port)
    {
        var ct = cancel.Token;
        try
        {
            await socket.ConnectAsync(host, port, ct).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            lock (gate)
            {
                if (!closed)
                    handler.OnConnectFailed(e);
            }
            return;
        }
        lock (gate)
        {
            if (closed)
                return;
            handler.OnConnected();
        }
        while (true)
        {
            int n;
            try
            {
                n = await socket.ReceiveAsync(readBuffer, SocketFlags.None, ct).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                lock (gate)
                {
                    if (!closed)
                        handler.OnReadFailed(e);
                }
                return;
            }
            lock (gate)
            {
                if (closed)
                    return;
                if (n < 1)
                {
                    handler.OnPeerClosed();
                    return;
                }
                try
                {
                    handler.OnData(readBuffer.AsSpan(0, n));
                }
                catch (Exception e)
                {
                    if (!closed)
                        handler.OnReadFailed(e);
                    return;
                }
            }
            try
            {
                // outside the gate: the main thread may close this connection while its reader waits
                await handler.WaitForRoomAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Queues one frame for writing; false (nothing queued) when the connection is not up.</summary>
    public bool Send(byte[] frame)
    {
        if (!Connected)
            return false;
        lock (sendLock)
        {
            sends.Enqueue(frame);
            if (sending)
                return true;
            sending = true;
        }
        _ = Task.Run(SendLoopAsync);
        return true;
    }

    private async Task SendLoopAsync()
    {
        var ct = cancel.Token;
        while (true)
        {
            byte[]? frame;
            lock (sendLock)
            {
                if (!sends.TryDequeue(out frame))
                {
                    sending = false;
                    return;
                }
            }
            try
            {
                var rest = frame.AsMemory();
                while (rest.Length > 0)
                    rest = rest[await socket.SendAsync(rest, SocketFlags.None, ct).ConfigureAwait(false)..];
            }
            catch (Exception e)
            {
                lock (sendLock)
                {
                    sends.Clear();
                    sending = false;
                }
                lock (gate)
                {
                    if (!closed)
                        handler.OnWriteFailed(e);
                }
                return;
            }
        }
    }

    /// <summary>Closes the socket; afterwards the handler hears nothing more from this connection.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (closed)
                return;
            closed = true;
        }
        cancel.Cancel();
        try
        {
            socket.Dispose();
        }
        catch (Exception)
        {
            // closing a broken socket has nothing left to report
        }
    }
}
