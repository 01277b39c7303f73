using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>The target of a delegate made from a Lua function. Disposing it releases the function.</summary>
/// <remarks>
/// Delegates created by the bridge have an instance of this class as <see cref="Delegate.Target"/>, so
/// the host can release one with <see cref="Release"/> when it drops the callback. Calling a released
/// delegate throws <see cref="ObjectDisposedException"/>.
/// </remarks>
public sealed class LuaDelegate : IDisposable
{
    internal LuaDelegate(LuaFunction function) => Function = function;

    /// <summary>The wrapped Lua function.</summary>
    public LuaFunction Function { get; }

    /// <summary>True once released.</summary>
    public bool IsDisposed => Function.IsDisposed;

    /// <summary>Releases the Lua function.</summary>
    public void Dispose() => Function.Dispose();

    /// <summary>Releases the Lua function behind a bridge-made delegate; false for any other delegate.</summary>
    public static bool Release(Delegate? d)
    {
        if (d?.Target is not LuaDelegate ld)
            return false;
        ld.Dispose();
        return true;
    }

    private LuaState Begin(out IntPtr L, out int top)
    {
        var s = Function.State;
        L = s.Enter();
        top = lua_gettop(L);
        s.PushHandler(L);
        Function.Push(L);
        return s;
    }

    private static void Call(LuaState s, IntPtr L, int top, int nargs)
    {
        try
        {
            s.Run(L, top, nargs, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static R Call<R>(LuaState s, IntPtr L, int top, int nargs)
    {
        try
        {
            s.Run(L, top, nargs, 1);
            return LuaReader<R>.Read(s, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // The shapes below are bound to delegate types with Delegate.CreateDelegate; arguments are pushed
    // by their static type, so nothing is boxed.
    public void A0() { var s = Begin(out var L, out var t); Call(s, L, t, 0); }
    public void A1<T1>(T1 a) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); Call(s, L, t, 1); }
    public void A2<T1, T2>(T1 a, T2 b) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); Call(s, L, t, 2); }
    public void A3<T1, T2, T3>(T1 a, T2 b, T3 c) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); LuaPusher<T3>.Push(s, L, c); Call(s, L, t, 3); }
    public void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); LuaPusher<T3>.Push(s, L, c); LuaPusher<T4>.Push(s, L, d); Call(s, L, t, 4); }
    public void A5<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); LuaPusher<T3>.Push(s, L, c); LuaPusher<T4>.Push(s, L, d); LuaPusher<T5>.Push(s, L, e); Call(s, L, t, 5); }
    public void A6<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); LuaPusher<T3>.Push(s, L, c); LuaPusher<T4>.Push(s, L, d); LuaPusher<T5>.Push(s, L, e); LuaPusher<T6>.Push(s, L, f); Call(s, L, t, 6); }

    public R F0<R>() { var s = Begin(out var L, out var t); return Call<R>(s, L, t, 0); }
    public R F1<T1, R>(T1 a) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); return Call<R>(s, L, t, 1); }
    public R F2<T1, T2, R>(T1 a, T2 b) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); return Call<R>(s, L, t, 2); }
    public R F3<T1, T2, T3, R>(T1 a, T2 b, T3 c) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); LuaPusher<T3>.Push(s, L, c); return Call<R>(s, L, t, 3); }
    public R F4<T1, T2, T3, T4, R>(T1 a, T2 b, T3 c, T4 d) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); LuaPusher<T3>.Push(s, L, c); LuaPusher<T4>.Push(s, L, d); return Call<R>(s, L, t, 4); }
    public R F5<T1, T2, T3, T4, T5, R>(T1 a, T2 b, T3 c, T4 d, T5 e) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); LuaPusher<T3>.Push(s, L, c); LuaPusher<T4>.Push(s, L, d); LuaPusher<T5>.Push(s, L, e); return Call<R>(s, L, t, 5); }
    public R F6<T1, T2, T3, T4, T5, T6, R>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) { var s = Begin(out var L, out var t); LuaPusher<T1>.Push(s, L, a); LuaPusher<T2>.Push(s, L, b); LuaPusher<T3>.Push(s, L, c); LuaPusher<T4>.Push(s, L, d); LuaPusher<T5>.Push(s, L, e); LuaPusher<T6>.Push(s, L, f); return Call<R>(s, L, t, 6); }
}
