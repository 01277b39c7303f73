using System.Reflection;
using Tidewater.Host.Net.Transport;

namespace Tidewater.Host.Net.Mina;

/// <summary>One direction of <see cref="Event"/>: registrations, fired calls and the calls being drained.
/// The registry object is the queue's lock; the doing list is guarded by it too, because a drop clears
/// the queue from a worker thread while the main thread drains.</summary>
internal sealed class EventQueue(string name)
{
    private readonly Dictionary<string, List<Pair>> events = new(StringComparer.Ordinal);
    private readonly List<EventObj> fired = [];
    private readonly LinkedList<EventObj> doing = new();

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
            list.Add(new Pair { obj = obj, funcname = funcname, method = method, invoke = EventInvoker.For(method) });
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
                    fired.Add(new EventObj { info = p, args = args, weight = weight });
                    Backlog.Add(weight);
                }
                return;
            }
        }
        Dbg.WARNING_MSG("Event::" + (name == "In" ? "fireIn" : "fireOut") + ": event(" + eventname + ") not found!");
    }

    /// <summary>Runs the pending calls in order; stops early while <paramref name="paused"/> says so.</summary>
    internal void Process(Func<bool> paused)
    {
        lock (events)
        {
            foreach (var e in fired)
                doing.AddLast(e);
            fired.Clear();
        }
        while (!paused())
        {
            EventObj e;
            lock (events)
            {
                if (doing.First is not { } first)
                    break;
                e = first.Value;
                doing.RemoveFirst();
            }
            Backlog.Remove(1, e.weight);
            try
            {
                e.info.invoke(e.info.obj, e.args);
            }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Dbg.ERROR_MSG("Event::process" + name + "Events: event=" + e.info.funcname + "\n" + inner);
            }
        }
    }

    internal void ClearFired()
    {
        lock (events)
        {
            fired.Clear();
            doing.Clear();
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
