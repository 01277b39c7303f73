using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua;

public sealed partial class LuaState
{
    // Field names the value converters read and write ("x"u8, "Vector3"u8) arrive as spans over the same
    // static data every call, so their interned Lua strings are kept in the registry, found by the span's
    // address and checked by content (a span over a reused buffer with other bytes is a miss, not a hit).
    private readonly (IntPtr Address, byte[]? Bytes, int Ref)[] fieldKeys = new (IntPtr, byte[]?, int)[64];

    /// <summary>Pushes the Lua string for a field name.</summary>
    internal unsafe void PushKey(IntPtr L, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key)
        {
            var address = (IntPtr)k;
            ref var slot = ref fieldKeys[(int)((ulong)address * 0x9E3779B97F4A7C15UL >> 58)];
            if (slot.Address == address && slot.Bytes is { } bytes && key.SequenceEqual(bytes))
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Ref);
                return;
            }
            lua_pushlstring(L, k, (nuint)key.Length);
            if (key.Length > 32)
                return;
            if (slot.Bytes is not null)
                luaL_unref(L, LUA_REGISTRYINDEX, slot.Ref);
            lua_pushvalue(L, -1);
            slot = (address, key.ToArray(), luaL_ref(L, LUA_REGISTRYINDEX));
        }
    }
}
