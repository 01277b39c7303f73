using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>Reads a property or field; for instance members self is at index 1.</summary>
internal sealed class GetterCallback(LuaState state, MemberAccessor member, bool instance) : LuaCallback(state, member.Name)
{
    internal MemberAccessor Member => member;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        var self = instance ? State.Objects.GetSelf(L, 1) : null;
        return member.Getter(State, L, self, 0, 0);
    }
}

/// <summary>Writes a property or field: (self, value) for instance members, (value) for static ones.</summary>
internal sealed class SetterCallback(LuaState state, MemberAccessor member, bool instance) : LuaCallback(state, member.Name)
{
    internal override int SelfSlots => instance ? 1 : 0;

    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        if (!instance)
            return member.Setter(State, L, null, 1, 1);
        return member.Setter(State, L, State.Objects.Get(L, 1), 2, 1);
    }

    internal MemberAccessor Member => member;
}

/// <summary>Reads an event as a proxy offering Add and Remove.</summary>
internal sealed class EventCallback(LuaState state, EventInfo ev, bool instance) : LuaCallback(state, ev.Name)
{
    internal override int Invoke(IntPtr L)
    {
        var target = instance ? State.Objects.Get(L, 1) : null;
        if (instance && target is null)
            throw new LuaBridgeException($"event '{Name}' needs an object");
        LuaMarshal.PushObject(State, L, new LuaEventProxy(State, target, ev));
        return 1;
    }
}

/// <summary>Assigning to an event: only the proxy the event's + or - gave back is accepted (a no-op).</summary>
internal sealed class EventAssignCallback(LuaState state, EventInfo ev, bool instance) : LuaCallback(state, ev.Name)
{
    internal override int SelfSlots => instance ? 1 : 0;

    internal override int Invoke(IntPtr L)
    {
        var target = instance ? State.Objects.Get(L, 1) : null;
        if (State.Objects.Get(L, instance ? 2 : 1) is LuaEventProxy p && p.Targets(target, ev))
            return 0;
        throw new LuaBridgeException($"'{Name}' is an event: subscribe with obj.{Name} = obj.{Name} + fn and leave with - fn");
    }
}

/// <summary>__gc of host userdata: frees the handle slot.</summary>
internal sealed class ReleaseCallback(LuaState state) : LuaCallback(state, "__gc")
{
    internal override int Invoke(IntPtr L)
    {
        State.Objects.Release(ObjectTable.SlotOf(L, 1));
        return 0;
    }
}

/// <summary>__tostring of host userdata: the type, and the object's own text when it has one.</summary>
internal sealed class ToStringCallback(LuaState state) : LuaCallback(state, "tostring")
{
    internal override int Invoke(IntPtr L)
    {
        var o = State.Objects.Get(L, 1);
        string text;
        if (o is null)
            text = "userdata (released)";
        else
        {
            var type = o.GetType().FullName ?? o.GetType().Name;
            var own = o.ToString();
            text = own is null || own == type ? type : $"{type}: {own}";
        }
        LuaMarshal.PushString(L, text);
        return 1;
    }
}

/// <summary>__eq of host userdata: the same object, or Equals for value types.</summary>
internal sealed class EqualsCallback(LuaState state) : LuaCallback(state, "__eq")
{
    internal override int Invoke(IntPtr L)
    {
        var a = State.Objects.Get(L, 1);
        var b = State.Objects.Get(L, 2);
        var eq = ReferenceEquals(a, b) || a is not null && a.GetType().IsValueType && a.Equals(b);
        Native.LuaNative.lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }
}
