using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>Every host callback of every state, addressed by slot, and the one C entry point for them.</summary>
internal static unsafe class CallbackRegistry
{
    private static readonly object Gate = new();
    private static readonly Stack<int> Free = new();
    private static LuaCallback?[] items = new LuaCallback?[256];
    private static int next = 1;

    internal static delegate* unmanaged[Cdecl]<IntPtr, int> Entry => &Dispatch;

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
    internal static void PushClosure(IntPtr L, LuaCallback cb)
    {
        lua_pushnumber(L, cb.Id != 0 ? cb.Id : Add(cb));
        lua_pushcclosure(L, Entry, 1);
    }

    // The boundary: nothing thrown here may reach LuaJIT, and nothing here may raise a Lua error.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        var id = (int)lua_tonumber(L, UpvalueIndex(1));
        var table = items;
        var cb = (uint)id < (uint)table.Length ? table[id] : null;
        if (cb is null)
            return 0;
        try
        {
            if (BridgeStatistics.Enabled) return BridgeStatistics.Invoke(cb, L);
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
        catch (Exception e)
        {
            return PushError(L, cb, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PushError(IntPtr L, LuaCallback cb, Exception e)
    {
        try
        {
            var msg = Describe(cb, e);
            lua_rawgeti(L, LUA_REGISTRYINDEX, cb.State.MarkRef);
            LuaMarshal.PushString(L, msg);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    private static string Describe(LuaCallback cb, Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
            e = inner;
        return e switch
        {
            LuaConversionException c when c.StackIndex > 0 =>
                $"bad argument #{c.StackIndex - cb.SelfSlots} to '{cb.Name}' ({c.Message})",
            LuaConversionException c => $"bad argument to '{cb.Name}' ({c.Message})",
            LuaBridgeException => e.Message,
            LuaException => e.Message,
            _ => string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message,
        };
    }
}
