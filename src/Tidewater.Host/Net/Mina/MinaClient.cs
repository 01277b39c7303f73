using System.Globalization;
using System.Net.Sockets;
using Tidewater.Engine.Logging;

namespace Tidewater.Host.Net.Mina;

/// <summary>The one TCP connection to the game server. Lua reaches it as <c>Mina.MinaClient.app</c>:
/// <c>ConnectServer</c>, the four send operations, <c>NetIsConnect</c>, <c>Close</c>. Connect, read and write
/// completions run on worker threads and report only through <see cref="Event"/>.</summary>
public sealed partial class MinaClient
{
    /// <summary>The single instance, or null.</summary>
    public static MinaClient? app;

    private TcpClient? client;
    private FrameAssembler? memStream;

    /// <summary>Size of the read chunk buffer.</summary>
    public const int MAX_READ = 1048576;

    private readonly byte[] byteBuffer;
    private int callID;
    private volatile bool hasDisConect;

    /// <summary>Incoming header size.</summary>
    public const int packageHeadSize = 12;

    private readonly Dictionary<int, long> logDic = [];
    private readonly bool printLog = false;

    /// <summary>Origin of the client time written into request headers.</summary>
    public static readonly DateTime StartTime = DateTime.Parse("1970-1-1", CultureInfo.InvariantCulture);

    /// <summary>Largest incoming payload, before or after gunzip; a bigger frame drops the connection.
    /// Applies to clients created afterwards.</summary>
    public static int MaxPayloadLength { get; set; } = 16 * 1024 * 1024;

    /// <exception cref="InvalidOperationException">"Only one instance of MinaClient!"</exception>
    public MinaClient()
    {
        byteBuffer = new byte[MAX_READ];
        callID = 1;
        if (app is not null)
            throw new InvalidOperationException("Only one instance of MinaClient!");
        app = this;
        Log.Info("clientapp::start()");
        Event.registerIn("SendClientCall", this, nameof(SendClientCall));
        OnRegister();
    }

    /// <summary>Creates the receive buffer.</summary>
    public void OnRegister() => memStream = new FrameAssembler(MaxPayloadLength);

    /// <summary>Closes any previous connection and starts an asynchronous connect; call ids restart at 1.</summary>
    public void ConnectServer(string host, int port)
    {
        Close();
        hasDisConect = false;
        callID = 1;
        lock (logDic)
            logDic.Clear();
        // a new connection starts on a frame boundary: bytes of a frame cut by the last drop are gone
        memStream?.Clear();
        try
        {
            var c = new TcpClient { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
            client = c;
            c.BeginConnect(host, port, OnConnect, c);
        }
        catch (Exception e)
        {
            reset();
            ConnectStatus(false);
            Log.Warning("log:ConnectServer" + e.Message);
        }
    }

    /// <summary>True when a TCP client exists and reports itself connected.</summary>
    public bool NetIsConnect()
    {
        var c = client;
        return c is not null && c.Connected;
    }

    /// <summary>Closes the connection silently (no status report).</summary>
    public void Close()
    {
        var c = Interlocked.Exchange(ref client, null);
        if (c is not null)
        {
            // also closes an attempt still connecting, so it cannot come alive later
            try
            {
                c.Close();
            }
            catch (Exception)
            {
                // closing a broken socket has nothing left to report
            }
        }
        Array.Clear(byteBuffer);
    }

    /// <summary>Drops every pending event of both queues, then closes.</summary>
    public void reset()
    {
        Event.clearFiredEvents();
        Close();
    }

    public void OnRemove()
    {
        reset();
        memStream?.Clear();
        memStream = null;
    }

    public void destroy()
    {
        Dbg.WARNING_MSG("MinaClient::destroy()");
        OnRemove();
        Event.deregisterIn(this);
        if (ReferenceEquals(app, this))
            app = null;
    }

    /// <summary>A drop: error log, reset (pending events are discarded), status false.</summary>
    public void OnDisconnected(string msg)
    {
        Log.Error("log:OnDisconnected:" + msg);
        reset();
        ConnectStatus(false);
    }

    private void OnConnect(IAsyncResult ar)
    {
        var c = (TcpClient)ar.AsyncState!;
        if (!ReferenceEquals(c, client))
        {
            // an abandoned attempt: finish it quietly
            try
            {
                c.EndConnect(ar);
            }
            catch (Exception)
            {
            }
            c.Close();
            return;
        }
        try
        {
            Array.Clear(byteBuffer);
            c.EndConnect(ar);
            var stream = c.GetStream();
            // reported before the first read starts, so Lua sees the connection before any packet
            ConnectStatus(true);
            lock (stream)
                stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, c);
        }
        catch (Exception e)
        {
            if (!ReferenceEquals(c, client))
                return;
            Dbg.WARNING_MSG(string.Format(CultureInfo.InvariantCulture, "连接服务器失败! err: {0}", e));
            ConnectStatus(false);
        }
    }

    private void OnRead(IAsyncResult ar)
    {
        var c = (TcpClient)ar.AsyncState!;
        if (!ReferenceEquals(c, client) || !c.Connected)
            return;
        try
        {
            var stream = c.GetStream();
            int bytesRead;
            lock (stream)
                bytesRead = stream.EndRead(ar);
            if (bytesRead < 1)
            {
                OnDisconnected("bytesRead < 1");
                return;
            }
            OnReceive(byteBuffer, bytesRead);
            lock (stream)
            {
                Array.Clear(byteBuffer, 0, bytesRead);
                stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, c);
            }
        }
        catch (Exception e)
        {
            if (ReferenceEquals(c, client))
                OnDisconnected(e.Message);
        }
    }

    private void OnWrite(IAsyncResult ar)
    {
        var c = (TcpClient)ar.AsyncState!;
        if (!ReferenceEquals(c, client) || !c.Connected)
            return;
        try
        {
            var stream = c.GetStream();
            lock (stream)
                stream.EndWrite(ar);
        }
        catch (Exception e)
        {
            Log.Warning("log:OnWrite--->>>" + e.Message);
            Close();
            ConnectStatus(false);
        }
    }

    /// <summary>Fires "onConnectStatus"; at most one failure per connection attempt.</summary>
    private void ConnectStatus(bool success)
    {
        if (!success)
        {
            if (hasDisConect)
                return;
            hasDisConect = true;
        }
        Event.fireOut("onConnectStatus", success);
    }
}
