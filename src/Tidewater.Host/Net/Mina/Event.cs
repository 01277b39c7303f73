using Tidewater.Host.Net.Transport;

namespace Tidewater.Host.Net.Mina;

/// <summary>The two-way event queue between network threads and the main thread. Workers fire into the
/// "out" queue, the main thread drains it; the "in" queue carries calls the other way. Handlers are
/// public methods found by name on the registered object.</summary>
public static class Event
{
    /// <summary>Calls waiting in a queue past which the game-server read path stops reading.</summary>
    public const int MaxPendingEvents = 16384;

    /// <summary>Payload bytes waiting in a queue past which the game-server read path stops reading.</summary>
    public const long MaxPendingBytes = 16L * 1024 * 1024;

    private static readonly EventQueue inQueue = new("In");
    private static readonly EventQueue outQueue = new("Out");
    private static volatile bool _isPauseOut;

    public static bool registerIn(string eventname, object obj, string funcname) => inQueue.Register(eventname, obj, funcname);

    public static bool registerOut(string eventname, object obj, string funcname) => outQueue.Register(eventname, obj, funcname);

    public static void deregisterIn(string eventname, object obj, string funcname) => inQueue.Deregister(eventname, obj, funcname);

    public static void deregisterOut(string eventname, object obj, string funcname) => outQueue.Deregister(eventname, obj, funcname);

    public static void deregisterIn(object obj) => inQueue.Deregister(obj);

    public static void deregisterOut(object obj) => outQueue.Deregister(obj);

    public static bool hasRegisterIn(string eventname) => inQueue.HasRegister(eventname);

    public static bool hasRegisterOut(string eventname) => outQueue.HasRegister(eventname);

    public static void fireIn(string eventname, params object?[] args) => inQueue.Fire(eventname, args);

    public static void fireOut(string eventname, params object?[] args) => outQueue.Fire(eventname, args);

    /// <summary>Fires a frame into the out queue: frame listeners get a view of the payload (copied into the queue's
    /// reused buffer), other handlers a byte array, as from <see cref="fireOut"/> with (event id, call id, payload).</summary>
    internal static void FireOutFrame(string eventname, short eventId, int callId, ReadOnlySpan<byte> payload) =>
        outQueue.FireFrame(eventname, eventId, callId, payload);

    /// <summary>What waits in the out queue; the game-server reader waits on it before every read.</summary>
    public static Backlog OutBacklog => outQueue.Backlog;

    public static void fireAll(string eventname, params object?[] args)
    {
        fireIn(eventname, args);
        fireOut(eventname, args);
    }

    /// <summary>Main thread only: runs every call fired into the in queue so far.</summary>
    public static void processInEvents() => inQueue.Process(static () => false);

    /// <summary>Main thread only: runs every call fired into the out queue so far, unless paused.</summary>
    public static void processOutEvents() => outQueue.Process(static () => _isPauseOut);

    public static void pause() => _isPauseOut = true;

    public static void resume() => _isPauseOut = false;

    public static bool isPause() => _isPauseOut;

    /// <summary>Drops the pending calls of the out queue only (a replay delivers the recorded ones instead).</summary>
    public static void DropFiredOut() => outQueue.ClearFired();

    /// <summary>Drops every pending call of both queues.</summary>
    public static void clearFiredEvents()
    {
        inQueue.ClearFired();
        outQueue.ClearFired();
    }

    /// <summary>Drops every registration and every pending call.</summary>
    public static void clear()
    {
        inQueue.ClearRegistry();
        outQueue.ClearRegistry();
        clearFiredEvents();
    }

    /// <summary>Calls waiting in the out queue (fired or not yet taken by a drain).</summary>
    public static int PendingOut => outQueue.PendingCount;

    /// <summary>Calls waiting in the in queue.</summary>
    public static int PendingIn => inQueue.PendingCount;
}
