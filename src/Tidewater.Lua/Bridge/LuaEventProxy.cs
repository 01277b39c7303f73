/*
 * Subscribes and unsubscribes Lua functions on a host event. Add wraps the function in a delegate
 * of the event's type, attaches it through the event's add accessor and records it in a list the
 * state holds for the target; Remove searches that list for the delegate that was attached.
 * Because the list lives outside the proxy, a proxy made later for the same target and event can
 * remove what an earlier one added.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tidewater.Lua.Bridge;

/// <summary>What Lua sees for a host event: <c>obj.Changed:Add(fn)</c> and <c>obj.Changed:Remove(fn)</c>.</summary>
public sealed class LuaEventProxy
{
    /// <summary>
    /// Shared between states: the compiled accessors take the target as an argument, so one pair
    /// serves all instances of the event's type.
    /// </summary>
    private static readonly ConcurrentDictionary<EventInfo, (Action<object?, Delegate> Add, Action<object?, Delegate> Remove)> Accessors = new();
    private static readonly object StaticKey = new();

    private readonly LuaState state;
    private readonly object? target;
    private readonly EventInfo ev;

    internal LuaEventProxy(LuaState state, object? target, EventInfo ev)
    {
        this.state = state;
        this.target = target;
        this.ev = ev;
    }

    /// <summary>Subscribes a Lua function.</summary>
    public void Add(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var d = DelegateFactory.Create(ev.EventHandlerType!, handler);
        Accessor().Add(target, d);
        Handlers().Add((ev, d));
    }

    /// <summary>Unsubscribes a Lua function added before; returns whether it was found.</summary>
    public bool Remove(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        try
        {
            var list = Handlers();
            // Searches from the newest entry and removes one per call: with [fn, g, fn],
            // Remove(fn) takes index 2 and leaves index 0 subscribed.
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var (e, d) = list[i];
                // The list covers all events of the target, so the event must match too. Functions
                // are compared by RawEquals because handler is a separate reference object from
                // the stored one.
                if (e != ev || d.Target is not LuaDelegate ld || !ld.Function.RawEquals(handler))
                    continue;
                Accessor().Remove(target, d);
                list.RemoveAt(i);
                ld.Dispose();
                return true;
            }
            return false;
        }
        finally
        {
            // The reference is only needed for the comparison, so it is released on every path
            // past the null check; callers must not use it afterwards.
            handler.Dispose();
        }
    }

    /// <summary>event + fn: subscribes fn and gives the proxy back, so <c>obj.E = obj.E + fn</c> reads as it does elsewhere.</summary>
    public static LuaEventProxy operator +(LuaEventProxy proxy, LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        proxy.Add(handler);
        return proxy;
    }

    /// <summary>event - fn: unsubscribes fn (when it was added) and gives the proxy back.</summary>
    public static LuaEventProxy operator -(LuaEventProxy proxy, LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        proxy.Remove(handler);
        return proxy;
    }

    internal bool Targets(object? target, EventInfo e) => ReferenceEquals(this.target, target) && this.ev == e;

    /// <inheritdoc />
    public override string ToString() => "event " + ev.Name;

    private List<(EventInfo, Delegate)> Handlers() =>
        state.EventHandlers.GetValue(target ?? ev.DeclaringType ?? StaticKey, _ => []);

    private (Action<object?, Delegate> Add, Action<object?, Delegate> Remove) Accessor() =>
        Accessors.GetOrAdd(ev, e => (Compile(e, e.AddMethod!), Compile(e, e.RemoveMethod!)));

    /// <summary>
    /// A static accessor ignores the target argument.
    /// </summary>
    private static Action<object?, Delegate> Compile(EventInfo e, MethodInfo accessor)
    {
        var t = Expression.Parameter(typeof(object));
        var d = Expression.Parameter(typeof(Delegate));
        var handler = Expression.Convert(d, e.EventHandlerType!);
        var call = accessor.IsStatic
            ? Expression.Call(accessor, handler)
            : Expression.Call(Expression.Convert(t, accessor.DeclaringType!), accessor, handler);
        return Expression.Lambda<Action<object?, Delegate>>(call, t, d).Compile();
    }
}
