using System.Globalization;
using Tidewater.Host.Net.Compression;
using Tidewater.Engine.Logging;

namespace Tidewater.Host.Net.Mina;

/// <summary>The one TCP connection to the game server. Lua reaches it as <c>Mina.MinaClient.app</c>:
/// <c>ConnectServer</c>, the four send operations, <c>NetIsConnect</c>, <c>Close</c>. Connect, read and write
/// completions run on worker threads and report only through <see cref="Event"/>.</summary>
public sealed partial class MinaClient
{
    /// <summary>The single instance, or null.</summary>
    public static MinaClient? app;

    // the current connection; each one owns its read buffer, assembler and inflater
    private GameServerLink? link;
    private FrameAssembler? memStream;
    private GzipInflater? inflater;

    /// <summary>Size of the read chunk buffer.</summary>
    public const int MAX_READ = 1048576;

    private int callID;
    private volatile bool hasDisConect;

    /// <summary>Incoming header size.</summary>
    public const int packageHeadSize = 12;

    private readonly Dictionary<int, long> logDic = [];
    private readonly bool printLog = false;

    /// <summary>Origin of the client time written into request headers.</summary>
    public static readonly DateTime StartTime = DateTime.Parse("1970-1-1", CultureInfo.InvariantCulture);

    /// <summary>Largest incoming payload, before or after gunzip; a bigger frame drops the connection.
    /// Applies to connections made afterwards.</summary>
    public static int MaxPayloadLength { get; set; } = 16 * 1024 * 1024;

    /// <exception cref="InvalidOperationException">"Only one instance of MinaClient!"</exception>
    public MinaClient()
    {
        callID = 1;
        if (app is not null)
            throw new InvalidOperationException("Only one instance of MinaClient!");
        app = this;
        Log.Info("clientapp::start()");
        Event.registerIn("SendClientCall", this, nameof(SendClientCall));
        OnRegister();
    }

    /// <summary>Creates the receive buffer that <see cref="OnReceive"/> feeds (connections have their own).</summary>
    public void OnRegister()
    {
        memStream = new FrameAssembler(MaxPayloadLength);
        inflater?.Dispose();
        inflater = new GzipInflater(MaxPayloadLength);
    }

    /// <summary>Closes any previous connection and starts an asynchronous connect; call ids restart at 1.</summary>
    public void ConnectServer(string host, int port)
    {
        Close();
        hasDisConect = false;
        callID = 1;
        lock (logDic)
            logDic.Clear();
        // a replay opens no socket: what the connection brought is in the recording
        if (!Replay.RecordSession.Connecting(false, host, port))
            return;
        try
        {
            var l = new GameServerLink(this, MAX_READ, MaxPayloadLength);
            link = l;
            l.Connection.Start(host, port);
        }
        catch (Exception e)
        {
            reset();
            ConnectStatus(false);
            Log.Warning("log:ConnectServer" + e.Message);
        }
    }

    /// <summary>True when a connection exists and reports itself connected.</summary>
    public bool NetIsConnect() => Replay.RecordSession.Observe(Replay.ObservedValue.GameServerConnected, link?.Connection.Connected ?? false);

    /// <summary>Closes the connection silently (no status report); nothing it read afterwards is delivered.</summary>
    public void Close()
    {
        var l = Interlocked.Exchange(ref link, null);
        l?.Close();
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
        inflater?.Dispose();
        inflater = null;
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

    /// <summary>Reports of the current connection; a replaced one was closed and reports nothing.</summary>
    internal bool IsCurrent(GameServerLink l) => ReferenceEquals(link, l);

    internal void OnLinkConnected() => ConnectStatus(true);

    internal void OnLinkConnectFailed(Exception e)
    {
        Dbg.WARNING_MSG(string.Format(CultureInfo.InvariantCulture, "连接服务器失败! err: {0}", e));
        ConnectStatus(false);
    }

    internal void OnLinkWriteFailed(Exception e)
    {
        Log.Warning("log:OnWrite--->>>" + e.Message);
        Close();
        ConnectStatus(false);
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
