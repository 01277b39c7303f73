using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Net.Mina;

/// <summary>Owns the <see cref="MinaClient"/> and pumps its events into Lua: once per physics step it drains
/// the out queue and turns each event into a Lua call by name. Frames take the queue's allocation-free path
/// (<see cref="IFrameListener"/>) and a typed call into Lua.</summary>
public sealed class clientMinaApp : Behaviour, IFrameListener
{
    protected override void Awake()
    {
        SceneObject.SurviveSceneLoads = true;
        Log.Info("clientapp::start()");
        Event.registerIn("onResourceInitFinish", this, nameof(onResourceInitFinish));
        Event.registerOut("onConnectStatus", this, nameof(onConnectStatus));
        Event.registerOut("onEventBackFromServer", this, nameof(onEventBackFromServer));
    }

    protected override void Start()
    {
        Log.Info("clientapp::start()");
        _ = new MinaClient();
    }

    // which physics step of the frame is draining, so a replay hands each event to the same step
    private uint stepFrame;
    private byte step;

    protected override void FixedUpdate()
    {
        uint frame = Replay.RecordSession.Frame;
        if (frame != stepFrame)
        {
            stepFrame = frame;
            step = 0;
        }
        else if (step < byte.MaxValue)
        {
            step++;
        }
        if (Replay.RecordSession.Player is { } player)
        {
            // the recording is the network now; whatever the client queued itself is already in it
            Event.DropFiredOut();
            if (Event.isPause()) return;
            foreach (var e in player.GameEventsOf(frame, step))
            {
                if (e.IsStatus) LuaCalls.BrocastStatus(e.Success);
                else LuaCalls.BrocastPacket(e.EventId, e.CallId, e.Payload);
            }
            return;
        }
        Event.processOutEvents();
    }

    protected override void OnDestroy()
    {
        Log.Info("clientapp::OnDestroy(): begin");
        MinaClient.app?.destroy();
        MinaClient.app = null;
        Event.deregisterIn(this);
        Event.deregisterOut(this);
        Log.Info("clientapp::OnDestroy(): end");
    }

    public void onResourceInitFinish() => LuaCalls.CallMethod("MinaClientLua", "Init");

    public void onConnectStatus(bool bSuccess)
    {
        Replay.RecordSession.Recorder?.Write(Replay.RecordKind.GameEvent, new Replay.GameEventEntry(step, true, bSuccess, 0, 0, []));
        LuaCalls.BrocastStatus(bSuccess);
    }

    public void onEventBackFromServer(short eventid, int netCall, byte[] result)
    {
        Replay.RecordSession.Recorder?.Write(Replay.RecordKind.GameEvent, new Replay.GameEventEntry(step, false, false, eventid, netCall, result));
        LuaCalls.BrocastPacket(eventid, netCall, result);
    }

    /// <summary>The same as <see cref="onEventBackFromServer"/>, from the queue's buffer.</summary>
    public void OnFrame(short eventid, int netCall, ArraySegment<byte> payload)
    {
        Replay.RecordSession.Recorder?.Write(Replay.RecordKind.GameEvent, new Replay.GameEventEntry(step, false, false, eventid, netCall, payload.ToArray()));
        LuaCalls.BrocastPacket(eventid, netCall, payload);
    }
}
