using Tidewater.Lua.Native;

namespace Tidewater.Lua;

/// <summary>A Lua value held in the registry by the host; <see cref="Dispose"/> releases it.</summary>
/// <remarks>
/// A reference that is never disposed is released by its finalizer, which only queues the slot:
/// the owning state frees it on its own thread at the next call into Lua.
/// </remarks>
public abstract class LuaRef : IDisposable
{
    private int reference;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    /// <summary>The state that owns the value.</summary>
    public LuaState State { get; }

    /// <summary>True once the reference has been released (or its state closed).</summary>
    public bool IsDisposed => reference <= 0 || State.IsClosed;

    internal int Reference => reference;

    /// <summary>Pushes the referenced value; throws when the reference was released.</summary>
    internal void Push(IntPtr L)
    {
        if (reference <= 0)
            throw new ObjectDisposedException(GetType().Name);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, reference);
    }

    /// <summary>True when both references name the same Lua value (raw equality).</summary>
    public bool RawEquals(LuaRef? other)
    {
        if (other is null || other.State != State || IsDisposed || other.IsDisposed)
            return false;
        var L = State.Handle;
        Push(L);
        other.Push(L);
        var eq = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_pop(L, 2);
        return eq;
    }

    /// <summary>Releases the registry slot.</summary>
    public void Dispose()
    {
        var r = Interlocked.Exchange(ref reference, 0);
        if (r > 0)
            State.ReleaseReference(r);
        GC.SuppressFinalize(this);
    }

    /// <summary>Never touches Lua: the slot is queued for the owning thread.</summary>
    ~LuaRef()
    {
        var r = Interlocked.Exchange(ref reference, 0);
        if (r > 0)
            State.QueueRelease(r);
    }
}
