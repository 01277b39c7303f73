using System.Buffers.Binary;
using System.Net.Sockets;
using Tidewater.Engine.Logging;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Net;

/// <summary>The framework socket channel: frames of a 2-byte little-endian length and a message whose first
/// field is its signed 16-bit key. Completions run on worker threads and only queue pairs
/// (<see cref="SocketChannel.AddEvent"/>).</summary>
public sealed class SocketClient
{
    private TcpClient? client;
    private NetworkStream? outStream;
    private MemoryStream? memStream;
    private BinaryReader? reader;

    /// <summary>Size of the read chunk buffer.</summary>
    public const int MAX_READ = 8192;

    private readonly byte[] byteBuffer = new byte[MAX_READ];

    /// <summary>Cleared by every <see cref="Close"/>.</summary>
    public static bool loggedIn;

    /// <summary>Host and port used by <see cref="SendConnect"/>; the network manager sets them from the
    /// build configuration.</summary>
    public static Func<(string Host, int Port)>? SocketAddress { get; set; }

    /// <summary>Creates the receive buffer and its reader.</summary>
    public void OnRegister()
    {
        memStream = new MemoryStream();
        reader = new BinaryReader(memStream);
    }

    /// <summary>Close, then close the reader and the receive buffer.</summary>
    public void OnRemove()
    {
        Close();
        reader?.Close();
        memStream?.Close();
        reader = null;
        memStream = null;
    }

    public void ConnectServer(string host, int port)
    {
        // the previous client is left to itself; its completions no longer match and are ignored
        client = null;
        try
        {
            var c = new TcpClient { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
            client = c;
            lock (byteBuffer)
                memStream?.SetLength(0);
            c.BeginConnect(host, port, OnConnect, c);
        }
        catch (System.Exception e)
        {
            Close();
            Log.Error(e.Message);
        }
    }

    private void OnConnect(IAsyncResult ar)
    {
        var c = (TcpClient)ar.AsyncState!;
        NetworkStream stream;
        try
        {
            c.EndConnect(ar);
            if (!ReferenceEquals(c, client))
            {
                c.Close();
                return;
            }
            stream = c.GetStream();
            outStream = stream;
        }
        catch (System.Exception e)
        {
            // a refused or failed attempt: the scripts expect only key 101 from an attempt, so nothing is queued
            if (ReferenceEquals(c, client))
            {
                Close();
                Log.Error(e.Message);
            }
            return;
        }
        // queued before the first read starts: a server that greets at once must not reach Lua before 101
        SocketChannel.AddEvent(SocketChannel.Connect, new ByteBuffer());
        try
        {
            lock (stream)
                stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, c);
        }
        catch (System.Exception e)
        {
            // Lua already has 101, so a read that cannot start is a drop
            OnDisconnected(c, DisType.Exception, e.Message);
        }
    }

    private void OnRead(IAsyncResult ar)
    {
        var c = (TcpClient)ar.AsyncState!;
        if (!ReferenceEquals(c, client))
            return;
        try
        {
            var stream = c.GetStream();
            int bytesRead;
            lock (stream)
                bytesRead = stream.EndRead(ar);
            if (bytesRead < 1)
            {
                OnDisconnected(c, DisType.Disconnect, "bytesRead < 1");
                return;
            }
            OnReceive(byteBuffer, bytesRead);
            lock (stream)
            {
                Array.Clear(byteBuffer, 0, bytesRead);
                stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, c);
            }
        }
        catch (System.Exception e)
        {
            OnDisconnected(c, DisType.Exception, e.Message);
        }
    }

    // Only the current client reports its end, once: a client closed by us (Close, a new connect, the host's
    // shutdown) queues nothing, so its late read completion cannot reach a later connection's (or test's) queue.
    private void OnDisconnected(TcpClient c, DisType dis, string msg)
    {
        if (!ReferenceEquals(Interlocked.CompareExchange(ref client, null, c), c))
            return;
        CloseClient(c);
        var key = dis == DisType.Exception ? SocketChannel.Exception : SocketChannel.Disconnect;
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)key);
        SocketChannel.AddEvent(key, buffer);
        Log.Error("Connection was closed by the server:>" + msg + " Distype:>" + dis);
    }

    /// <summary>Frame re-assembly of one chunk; each complete message is queued under its key.</summary>
    /// <exception cref="EndOfStreamException">A message too short to hold its key.</exception>
    public void OnReceive(byte[] bytes, int length)
    {
        lock (byteBuffer)
        {
            var ms = memStream ?? throw new InvalidOperationException("the receive buffer is closed");
            var r = reader!;
            ms.Seek(0, SeekOrigin.End);
            ms.Write(bytes, 0, length);
            ms.Seek(0, SeekOrigin.Begin);
            while (ms.Length - ms.Position > 2)
            {
                var n = r.ReadUInt16();
                if (ms.Length - ms.Position >= n)
                {
                    OnReceivedMessage(r.ReadBytes(n));
                }
                else
                {
                    ms.Position -= 2;
                    break;
                }
            }
            var rest = r.ReadBytes((int)(ms.Length - ms.Position));
            ms.SetLength(0);
            ms.Write(rest, 0, rest.Length);
        }
    }

    private static void OnReceivedMessage(byte[] message)
    {
        var buffer = new ByteBuffer(message);
        int key = buffer.ReadShort();
        SocketChannel.AddEvent(key, buffer);
    }

    /// <summary>Sends one frame; while not connected the game-server client's "onConnectStatus" false is fired.</summary>
    public void WriteMessage(byte[] message)
    {
        message ??= [];
        if (message.Length > ushort.MaxValue)
        {
            // the 16-bit length would wrap and desynchronise the stream
            Log.Error("OnWrite--->>>message of " + message.Length + " bytes does not fit a frame");
            return;
        }
        var frame = new byte[2 + message.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, 2);
        var c = client;
        var stream = outStream;
        if (c is not null && c.Connected && stream is not null)
        {
            try
            {
                stream.BeginWrite(frame, 0, frame.Length, OnWrite, stream);
            }
            catch (System.Exception e)
            {
                Log.Error("OnWrite--->>>" + e.Message);
            }
        }
        else
        {
            Event.fireOut("onConnectStatus", false);
        }
    }

    private static void OnWrite(IAsyncResult ar)
    {
        try
        {
            ((NetworkStream)ar.AsyncState!).EndWrite(ar);
        }
        catch (System.Exception e)
        {
            Log.Error("OnWrite--->>>" + e.Message);
        }
    }

    /// <summary>Same as <see cref="WriteMessage"/>.</summary>
    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    /// <summary>Connects to the configured socket address.</summary>
    public void SendConnect()
    {
        if (SocketAddress?.Invoke() is { } a)
            ConnectServer(a.Host, a.Port);
        else
            Log.Error("SendConnect: no socket address configured");
    }

    /// <summary>Sends the buffer's bytes as one frame, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        WriteMessage(buffer.ToBytes());
        buffer.Close();
    }

    public void Close() => CloseClient(Interlocked.Exchange(ref client, null));

    private void CloseClient(TcpClient? c)
    {
        if (c is not null)
        {
            try
            {
                if (c.Connected)
                    c.Close();
            }
            catch (System.Exception)
            {
                // nothing left to report on a broken socket
            }
        }
        outStream = null;
        loggedIn = false;
    }
}
