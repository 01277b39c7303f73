using Tidewater.Lua.Native;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua;

public sealed partial class LuaState
{
    // Field names the value converters read and write ("x"u8, "Vector3"u8) arrive as spans over the same
    // static data every call, so their interned Lua strings are kept in the registry, found by the span's
    // address and checked by content (a span over a reused buffer with other bytes is a miss, not a hit).
    // With the string's stack value, so a hit is written straight into the next slot where that can be done,
    // and names of up to 8 bytes packed into one number, so checking the content is one compare.
    private readonly (IntPtr Address, int Length, ulong Packed, byte[]? Bytes, int Ref, long Bits)[] fieldKeys =
        new (IntPtr, int, ulong, byte[]?, int, long)[64];

    /// <summary>The stack value of a field name's Lua string where the name is already held (the registry
    /// keeps the string alive, so the value stays valid); false on a miss, where <see cref="PushKey"/> makes it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal unsafe bool TryKeyBits(ReadOnlySpan<byte> key, out long bits)
    {
        fixed (byte* k = key)
        {
            ref var slot = ref fieldKeys[(int)((ulong)k * 0x9E3779B97F4A7C15UL >> 58)];
            bits = slot.Bits;
            return slot.Address == (IntPtr)k && slot.Ref > 0 && slot.Length == key.Length && bits != 0 &&
                   (key.Length <= 8 ? Pack(key) == slot.Packed : key.SequenceEqual(slot.Bytes));
        }
    }

    /// <summary>Pushes the Lua string for a field name.</summary>
    internal unsafe void PushKey(IntPtr L, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key)
        {
            var address = (IntPtr)k;
            ref var slot = ref fieldKeys[(int)((ulong)address * 0x9E3779B97F4A7C15UL >> 58)];
            if (slot.Address == address && slot.Ref > 0 && slot.Length == key.Length &&
                (key.Length <= 8 ? Pack(key) == slot.Packed : key.SequenceEqual(slot.Bytes)))
            {
                // the registry holds the string, so its value on the stack stays valid
                if (!StackSlots.Available || !StackSlots.TryPush(L, slot.Bits))
                    lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Ref);
                return;
            }
            lua_pushlstring(L, k, (nuint)key.Length);
            if (key.Length > 32)
                return;
            if (slot.Ref > 0)
                luaL_unref(L, LUA_REGISTRYINDEX, slot.Ref);
            lua_pushvalue(L, -1);
            var bits = StackSlots.Available ? StackSlots.Bits(L, lua_gettop(L)) : 0;
            slot = (address, key.Length, Pack(key), key.Length > 8 ? key.ToArray() : null, luaL_ref(L, LUA_REGISTRYINDEX), bits);
        }
    }

    // the first 8 bytes, little end first (only compared together with the length)
    private static ulong Pack(ReadOnlySpan<byte> key)
    {
        ulong v = 0;
        for (var i = 0; i < key.Length && i < 8; i++)
            v |= (ulong)key[i] << (8 * i);
        return v;
    }
}
