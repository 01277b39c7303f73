using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Net;

/// <summary>
/// Drives the framework socket channel (registry name "NetworkManager"): queued messages and connection
/// events are handed to Lua once per frame as "DispatchMessage" notifications (→ Network.OnSocket).
/// </summary>
public class NetworkManager : Manager
{
    private SocketClient? socket;

    /// <summary>The socket client, created on first use.</summary>
    public SocketClient SocketClient
    {
        get
        {
            if (socket is null)
            {
                socket = new SocketClient();
                socket.OnRegister();
            }
            return socket;
        }
    }

    protected override void Awake()
    {
        SocketClient.SocketAddress = static () => (AppConst.SocketAddress, AppConst.SocketPort);
        _ = SocketClient;
    }

    /// <summary>Calls the Lua function Network.Start.</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Calls the Lua function Network.Unload.</summary>
    public void Unload() => CallMethod("Unload");

    /// <summary>Calls the Lua function "Network." + func with the arguments; its results or null.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Queues a pair for the next frame's dispatch (any thread).</summary>
    public static void AddEvent(int _event, ByteBuffer data) => SocketChannel.AddEvent(_event, data);

    /// <summary>Connects to AppConst.SocketAddress : AppConst.SocketPort (values set by Lua).</summary>
    public void SendConnect() => SocketClient.ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Sends the buffer as one frame, then closes it.</summary>
    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    protected override void Update()
    {
        var f = facade;
        if (Replay.RecordSession.Player is { } player)
        {
            SocketChannel.Clear();
            foreach (var e in player.SocketEventsOf(Replay.RecordSession.Frame))
                f.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(e.Key, ByteBuffer.Replayed(e.Writable, e.Bytes, e.Offset)));
            return;
        }
        var recorder = Replay.RecordSession.Recorder;
        SocketChannel.DispatchQueued(p =>
        {
            recorder?.Write(Replay.RecordKind.SocketEvent, new Replay.SocketEventEntry(p.Key, p.Value.IsWritable, (int)p.Value.ReadPosition, p.Value.ToBytes()));
            f.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, p);
        });
    }

    protected override void OnDestroy()
    {
        socket?.OnRemove();
        EngineLog.Info("~NetworkManager was destroy");
    }
}
