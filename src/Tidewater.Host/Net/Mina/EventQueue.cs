using System.Reflection;
using Tidewater.Host.Net.Transport;

namespace Tidewater.Host.Net.Mina;

/// <summary>One direction of <see cref="Event"/>: registrations, fired calls and the calls being drained.
/// The registry object is the queue's lock; the doing list is guarded by it too, because a drop clears
/// the queue from a worker thread while the main thread drains.</summary>
internal sealed class EventQueue(string name)
{
    private readonly Dictionary<string, List<Pair>> events = new(StringComparer.Ordinal);
    private readonly List<PendingCall> fired = [];
    private readonly Queue<PendingCall> doing = new();
    // payloads of pending frames: the workers append to the fired buffer, the drain reads the doing buffer
    private PayloadBuffer firedBytes = new();
    private PayloadBuffer doingBytes = new();

    /// <summary>Calls and payload bytes waiting; readers wait on it before reading more.</summary>
    internal Backlog Backlog { get; } = new(Event.MaxPendingEvents, Event.MaxPendingBytes);

    internal bool Register(string eventname, object obj, string funcname)
    {
        Deregister(eventname, obj, funcname);
        var method = obj.GetType().GetMethod(funcname, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (method is null)
        {
            Dbg.ERROR_MSG("Event::register: " + obj + " not found method[" + funcname + "]");
            return false;
        }
        lock (events)
        {
            if (!events.TryGetValue(eventname, out var list))
                events[eventname] = list = [];
            list.Add(new Pair { obj = obj, funcname = funcname, method = method, invoke = EventInvoker.For(method), frame = obj as IFrameListener });
        }
        return true;
    }

    internal void Deregister(string eventname, object obj, string funcname)
    {
        lock (events)
        {
            if (!events.TryGetValue(eventname, out var list))
                return;
            list.RemoveAll(p => ReferenceEquals(p.obj, obj) && p.funcname == funcname);
            if (list.Count == 0)
                events.Remove(eventname);
        }
    }

    internal void Deregister(object obj)
    {
        lock (events)
        {
            foreach (var key in events.Keys.ToArray())
            {
                var list = events[key];
                list.RemoveAll(p => ReferenceEquals(p.obj, obj));
                if (list.Count == 0)
                    events.Remove(key);
            }
        }
    }

    internal bool HasRegister(string eventname)
    {
        lock (events)
            return events.ContainsKey(eventname);
    }

    internal void Fire(string eventname, object?[] args, int weight = 0)
    {
        lock (events)
        {
            if (events.TryGetValue(eventname, out var list) && list.Count > 0)
            {
                foreach (var p in list)
                {
                    fired.Add(new PendingCall { Call = new EventObj { info = p, args = args, weight = weight }, Weight = weight });
                    Backlog.Add(weight);
                }
                return;
            }
        }
        NotFound(eventname);
    }

    /// <summary>
    /// Fires a frame: a listener (<see cref="IFrameListener"/>) gets a view of the payload copied into the queue's
    /// buffer, any other handler the byte array and argument array of an ordinary call.
    /// </summary>
    internal void FireFrame(string eventname, short eventId, int callId, ReadOnlySpan<byte> payload)
    {
        lock (events)
        {
            if (events.TryGetValue(eventname, out var list) && list.Count > 0)
            {
                int offset = -1;
                object?[]? args = null;
                foreach (var p in list)
                {
                    if (p.frame is not null)
                    {
                        if (offset < 0)
                            offset = firedBytes.Append(payload);
                        fired.Add(new PendingCall { FrameTo = p, EventId = eventId, CallId = callId, Offset = offset, Length = payload.Length, Weight = payload.Length });
                    }
                    else
                    {
                        args ??= [eventId, callId, payload.ToArray()];
                        fired.Add(new PendingCall { Call = new EventObj { info = p, args = args, weight = payload.Length }, Weight = payload.Length });
                    }
                    Backlog.Add(payload.Length);
                }
                return;
            }
        }
        NotFound(eventname);
    }

    private void NotFound(string eventname) =>
        Dbg.WARNING_MSG("Event::" + (name == "In" ? "fireIn" : "fireOut") + ": event(" + eventname + ") not found!");

    /// <summary>Runs the pending calls in order; stops early while <paramref name="paused"/> says so.</summary>
    internal void Process(Func<bool> paused)
    {
        lock (events)
        {
            if (doing.Count == 0)
            {
                // nothing left from a paused drain: the fired payloads become the ones being drained
                doingBytes.Clear();
                (doingBytes, firedBytes) = (firedBytes, doingBytes);
                foreach (var e in fired)
                    doing.Enqueue(e);
            }
            else
            {
                var shift = doingBytes.Length;
                if (firedBytes.Length > 0)
                    doingBytes.Append(firedBytes.Bytes.AsSpan(0, firedBytes.Length));
                firedBytes.Clear();
                foreach (var e in fired)
                {
                    var moved = e;
                    if (moved.FrameTo is not null)
                        moved.Offset += shift;
                    doing.Enqueue(moved);
                }
            }
            fired.Clear();
        }
        while (!paused())
        {
            PendingCall e;
            byte[] payloads;
            lock (events)
            {
                if (!doing.TryDequeue(out e))
                    break;
                // a clear from a worker may drop the buffer meanwhile; this frame keeps the array it points into
                payloads = doingBytes.Bytes;
            }
            Backlog.Remove(1, e.Weight);
            var info = e.FrameTo ?? e.Call!.info;
            try
            {
                if (e.FrameTo is { frame: { } listener })
                    listener.OnFrame(e.EventId, e.CallId, new ArraySegment<byte>(payloads, e.Offset, e.Length));
                else
                    info.invoke(info.obj, e.Call!.args);
            }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Dbg.ERROR_MSG("Event::process" + name + "Events: event=" + info.funcname + "\n" + inner);
            }
        }
    }

    internal void ClearFired()
    {
        lock (events)
        {
            fired.Clear();
            doing.Clear();
            firedBytes.Clear();
            doingBytes.Clear();
            Backlog.Reset();
        }
    }

    internal void ClearRegistry()
    {
        lock (events)
            events.Clear();
    }

    /// <summary>Calls fired or being drained, for diagnostics and tests.</summary>
    internal int PendingCount
    {
        get
        {
            lock (events)
                return fired.Count + doing.Count;
        }
    }
}
