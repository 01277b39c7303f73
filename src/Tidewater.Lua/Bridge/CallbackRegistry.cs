using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tidewater.Lua.Native;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>Every host callback of every state, addressed by slot, and the one C entry point for them.</summary>
internal static unsafe class CallbackRegistry
{
    private static readonly object Gate = new();
    private static readonly Stack<int> Free = new();
    private static LuaCallback?[] items = new LuaCallback?[256];
    private static int next = 1;

    /// <summary>True when callbacks can raise in their caller themselves (see <see cref="RaisingEntry"/>).</summary>
    internal static bool CanRaise { get; } = RaisingEntry.Init(&DispatchSlot);

    internal static int Add(LuaCallback cb)
    {
        lock (Gate)
        {
            var id = Free.Count > 0 ? Free.Pop() : next++;
            if (id >= items.Length)
            {
                var grown = new LuaCallback?[items.Length * 2];
                Array.Copy(items, grown, items.Length);
                items = grown;
            }
            items[id] = cb;
            cb.Id = id;
            return id;
        }
    }

    internal static void ReleaseAll(LuaState state)
    {
        lock (Gate)
        {
            for (var i = 1; i < next; i++)
            {
                if (items[i]?.State == state)
                {
                    items[i] = null;
                    Free.Push(i);
                }
            }
        }
    }

    /// <summary>Pushes the raw C closure for a callback.</summary>
    /// <param name="L">The stack.</param>
    /// <param name="cb">The callback.</param>
    /// <param name="upvalues">Values on the top that become the closure's upvalues (only with raising
    /// entries, which name the slot themselves, so upvalue 1 is the first of these).</param>
    internal static void PushClosure(IntPtr L, LuaCallback cb, int upvalues = 0)
    {
        var id = cb.Id != 0 ? cb.Id : Add(cb);
        if (CanRaise)
        {
            lua_pushcclosure(L, RaisingEntry.For(id), upvalues);
            return;
        }
        if (upvalues != 0)
            throw new InvalidOperationException("closure upvalues need the raising entries");
        lua_pushnumber(L, id);
        lua_pushcclosure(L, &Dispatch, 1);
    }

    // The boundary: nothing thrown here may reach LuaJIT, and nothing here may raise a Lua error. A
    // failure comes back as the marker and the message, or, for a callback that raises, as -1 with the
    // message on the top, which the raising entry hands to lua_error once this frame is gone.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L) => Run(L, (int)lua_tonumber(L, UpvalueIndex(1)));

    // through a raising entry, which passes its slot; the body is Run's, written out here because a method
    // with a try block is not inlined, and each frame between LuaJIT and the member costs on every call
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchSlot(IntPtr L, int id)
    {
        var table = items;
        var cb = (uint)id < (uint)table.Length ? table[id] : null;
        if (cb is null)
            return 0;
        int n;
        try
        {
            n = Call(cb, L);
        }
        catch (Exception e)
        {
            return PushError(L, cb, e);
        }
        // a fixed-arity call gives one result, nil for a void member, as its wrapper did
        if (n == 0 && cb.FixedArgs >= 0)
        {
            lua_pushnil(L);
            return 1;
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(IntPtr L, int id)
    {
        var table = items;
        var cb = (uint)id < (uint)table.Length ? table[id] : null;
        if (cb is null)
            return 0;
        int n;
        try
        {
            n = Call(cb, L);
        }
        catch (Exception e)
        {
            return PushError(L, cb, e);
        }
        if (n == 0 && cb.FixedArgs >= 0)
        {
            lua_pushnil(L);
            return 1;
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Call(LuaCallback cb, IntPtr L)
    {
        if (BridgeStatistics.Enabled)
            return BridgeStatistics.Invoke(cb, L);
#if DEBUG
        var before = lua_gettop(L);
        var n = cb.Invoke(L);
        var after = lua_gettop(L);
        if (after != before + n)
            throw new InvalidOperationException(
                $"stack imbalance in host function '{cb.Name}': top {before} -> {after} with {n} results");
        return n;
#else
        return cb.Invoke(L);
#endif
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PushError(IntPtr L, LuaCallback cb, Exception e)
    {
        try
        {
            var msg = Describe(cb, e, L);
            if (cb.Raises)
            {
                // the entry raises it: the caller's position first, as error(msg, 2) in a wrapper gave
                luaL_where(L, 1);
                LuaMarshal.PushString(L, msg);
                lua_concat(L, 2);
                return -1;
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, cb.State.MarkRef);
            LuaMarshal.PushString(L, msg);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    internal static string Describe(LuaCallback cb, Exception e, IntPtr L)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
            e = inner;
        return e switch
        {
            LuaConversionException c when c.StackIndex > 0 =>
                $"bad argument #{c.StackIndex - cb.SelfSlots} to '{cb.Name}' ({Missing(cb, c, L)})",
            LuaConversionException c => $"bad argument to '{cb.Name}' ({c.Message})",
            LuaBridgeException => e.Message,
            LuaException => e.Message,
            _ => string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message,
        };
    }

    // A fixed-arity call reads its arguments where they would be, present or not; one left out is nil to
    // the message, as a wrapper passing every parameter made it.
    private static string Missing(LuaCallback cb, LuaConversionException c, IntPtr L) =>
        cb.FixedArgs >= c.StackIndex && lua_gettop(L) < c.StackIndex && c.Message.EndsWith("got no value", StringComparison.Ordinal)
            ? c.Message[..^"no value".Length] + "nil"
            : c.Message;
}
