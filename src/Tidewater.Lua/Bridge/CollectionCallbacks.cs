namespace Tidewater.Lua.Bridge;

/// <summary>self[key] for a host collection (the instance metatable's __index falls back to it).</summary>
internal sealed class IndexGetCallback(LuaState state, CollectionAccess access) : LuaCallback(state, "index")
{
    internal override int Invoke(IntPtr L) => access.Get(State, L, Self(State, L));

    internal static object Self(LuaState s, IntPtr L) =>
        s.Objects.Get(L, 1) ?? throw new LuaBridgeException("indexing a released host object");
}

/// <summary>self[key] = value for a host collection.</summary>
internal sealed class IndexSetCallback(LuaState state, CollectionAccess access) : LuaCallback(state, "newindex")
{
    internal override int Invoke(IntPtr L)
    {
        access.Set(State, L, IndexGetCallback.Self(State, L));
        return 0;
    }
}

/// <summary>#self: the element count.</summary>
internal sealed class LengthCallback(LuaState state, CollectionAccess access) : LuaCallback(state, "__len")
{
    internal override int Invoke(IntPtr L)
    {
        Native.LuaNative.lua_pushnumber(L, access.Count(IndexGetCallback.Self(State, L)));
        return 1;
    }
}

/// <summary>The entries ipairs and pairs walk: a snapshot table {k1, v1, k2, v2, ...}.</summary>
internal sealed class EntriesCallback(LuaState state, CollectionAccess access) : LuaCallback(state, "pairs")
{
    internal override int Invoke(IntPtr L)
    {
        access.PushEntries(State, L, IndexGetCallback.Self(State, L));
        return 1;
    }
}
