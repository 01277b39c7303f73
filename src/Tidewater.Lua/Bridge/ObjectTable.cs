using System.Runtime.CompilerServices;
using Tidewater.Lua.Native;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>Host objects held by Lua. Userdata carry a slot number, never a pointer to the object.</summary>
/// <remarks>
/// A weak-valued cache maps slots to their userdata so one object has one userdata while Lua holds it
/// (identity and == hold). The userdata's __gc frees the slot.
/// </remarks>
internal sealed unsafe class ObjectTable(LuaState state)
{
    internal const int Magic = 0x54574F42;
    internal const int BlockSize = 8;

    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> free = new();
    private object?[] items = new object?[64];
    private int next = 1;
    private int cacheRef;
    private IntPtr lastBlock;
    private int lastId;
    private Type? lastType;

    internal int Count { get; private set; }

    internal void CreateCache(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaMarshal.PushString(L, "__mode");
        LuaMarshal.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void Push(IntPtr L, object o)
    {
        if (ids.TryGetValue(o, out var id))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            lua_rawgeti(L, -1, id);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // collected but not yet finalized: the old slot stays until its __gc, the object gets a new one
            lua_settop(L, -3);
        }
        id = Add(o);
        var p = (int*)lua_newuserdata(L, BlockSize);
        p[0] = id;
        p[1] = Magic;
        state.Types.PushMetatable(L, o.GetType());
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_settop(L, -2);
    }

    /// <summary>The object behind a userdata of ours at the index, or null for anything else.</summary>
    internal object? Get(IntPtr L, int idx)
    {
        var id = SlotOf(L, idx);
        return id > 0 && id < next ? items[id] : null;
    }

    /// <summary>Like <see cref="Get"/>, for self of a method call, which is the same object call after call.</summary>
    /// <remarks>
    /// The block of the last self checked in full is remembered: userdata never move, and the address stays
    /// that object's until its __gc frees the slot (<see cref="Release"/> forgets it then). A hit costs one
    /// call and reads nothing through the pointer.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? GetSelf(IntPtr L, int idx)
    {
        var p = StackSlots.Available && idx > 0 ? StackSlots.UserdataBlock(StackSlots.Bits(L, idx)) : lua_touserdata(L, idx);
        if (p == lastBlock && p != IntPtr.Zero)
            return items[lastId];
        return Remember(L, idx, p);
    }

    /// <summary><see cref="GetSelf(IntPtr, int)"/> with the object's exact type, remembered with the block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? GetSelf(IntPtr L, int idx, out Type? type)
    {
        var p = StackSlots.Available && idx > 0 ? StackSlots.UserdataBlock(StackSlots.Bits(L, idx)) : lua_touserdata(L, idx);
        if (p == lastBlock && p != IntPtr.Zero)
        {
            type = lastType;
            return items[lastId];
        }
        var o = Remember(L, idx, p);
        type = o is null ? null : lastType;
        return o;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private object? Remember(IntPtr L, int idx, IntPtr p)
    {
        var id = SlotOf(L, idx);
        if (id <= 0 || id >= next || items[id] is not { } o)
            return null;
        lastBlock = p;
        lastId = id;
        lastType = o.GetType();
        return o;
    }

    /// <remarks>
    /// Two calls: lua_touserdata is null for everything but userdata, and lua_objlen gives 0 for light
    /// userdata (whose pointer must never be read) and the block size for full ones, without converting
    /// or allocating for either. Only then is the block itself read.
    /// </remarks>
    internal static int SlotOf(IntPtr L, int idx)
    {
        var p = (int*)lua_touserdata(L, idx);
        if (p == null || lua_objlen(L, idx) != BlockSize)
            return 0;
        return p[1] == Magic ? p[0] : 0;
    }

    internal void Release(int id)
    {
        if (id <= 0 || id >= next)
            return;
        var o = items[id];
        if (o is null)
            return;
        items[id] = null;
        if (id == lastId)
            lastBlock = IntPtr.Zero;
        if (ids.TryGetValue(o, out var current) && current == id)
            ids.Remove(o);
        free.Push(id);
        Count--;
    }

    internal void Clear()
    {
        ids.Clear();
        free.Clear();
        Array.Clear(items);
        lastBlock = IntPtr.Zero;
        Count = 0;
    }

    private int Add(object o)
    {
        int id;
        if (free.Count > 0)
            id = free.Pop();
        else
        {
            id = next++;
            if (id >= items.Length)
                Array.Resize(ref items, items.Length * 2);
        }
        items[id] = o;
        ids[o] = id;
        Count++;
        return id;
    }
}
