using System.Runtime.CompilerServices;
using Tidewater.Lua.Native;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>
/// A host type's member names as the Lua strings a script indexes with, found by the string's address:
/// Lua interns every string, so one name has one address while the string lives, and the
/// tables that hold the names as keys are upvalues of the closures that look them up, which keeps them alive.
/// </summary>
/// <remarks>An open-addressed table on the address: a lookup is a multiply, a shift and a compare or two.</remarks>
internal sealed unsafe class MemberKeys<T> where T : class
{
    private IntPtr[] keys = new IntPtr[8];
    private T?[] values = new T?[8];
    private int count;
    private long lastBits;
    private T? lastValue;
    private int shift = 61;

    // Where lua_topointer gives a string's own address (it does in current LuaJIT 2.1; older builds give
    // null), that one call names the key: numbers, booleans and nil give null, and no other object
    // shares a string's address. Otherwise the key's type is tested and its bytes' address taken.
    private static int byObject; // 0 unknown, 1 yes, -1 no

    private static bool ByObject(IntPtr L)
    {
        if (byObject == 0)
        {
            LuaMarshal.PushString(L, "key");
            byObject = lua_topointer(L, -1) != IntPtr.Zero ? 1 : -1;
            lua_pop(L, 1);
        }
        return byObject > 0;
    }

    /// <summary>Adds the string on the stack top (left there) unless its name is already in.</summary>
    internal void Add(IntPtr L, T value)
    {
        var key = StackSlots.Available ? StackSlots.Pointer(StackSlots.Bits(L, lua_gettop(L)))
            : ByObject(L) ? lua_topointer(L, -1) : (IntPtr)lua_tostringbytes(L, -1, null);
        if (Slot(key) is var s && keys[s] == key)
            return;
        if ((count + 1) * 2 > keys.Length)
            Grow();
        s = Slot(key);
        keys[s] = key;
        values[s] = value;
        count++;
    }

    /// <summary>The entry for the key at <paramref name="idx"/>, or null when it names none (or is no string).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T? Find(IntPtr L, int idx)
    {
        if (!StackSlots.Available || idx <= 0)
            return FindByApi(L, idx);
        // the string object's address, read in place
        var bits = StackSlots.Bits(L, idx);
        if (StackSlots.Tag(bits) != StackSlots.StringTag)
            return null;
        var key = StackSlots.Pointer(bits);
        var s = Slot(key);
        return keys[s] == key ? values[s] : null;
    }

    /// <summary><see cref="Find"/> for a closure that sees the same key call after call (a loop reading one
    /// property): the last key found is checked first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T? FindLast(IntPtr L, int idx)
    {
        if (StackSlots.Available && idx > 0)
        {
            var bits = StackSlots.Bits(L, idx);
            if (bits == lastBits && bits != 0)
                return lastValue;
            var found = Find(L, idx);
            if (found is not null)
            {
                lastBits = bits;
                lastValue = found;
            }
            return found;
        }
        return Find(L, idx);
    }

    private T? FindByApi(IntPtr L, int idx)
    {
        IntPtr key;
        if (byObject > 0)
        {
            key = lua_topointer(L, idx);
            if (key == IntPtr.Zero)
                return null;
        }
        else
        {
            if (lua_type(L, idx) != LUA_TSTRING)
                return null;
            key = (IntPtr)lua_tostringbytes(L, idx, null);
        }
        var s = Slot(key);
        return keys[s] == key ? values[s] : null;
    }

    // the slot holding the key, or the empty one where it would go
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(IntPtr key)
    {
        var mask = keys.Length - 1;
        var i = (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);
        while (keys[i] != key && keys[i] != IntPtr.Zero)
            i = (i + 1) & mask;
        return i;
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new IntPtr[oldKeys.Length * 2];
        values = new T?[oldKeys.Length * 2];
        shift--;
        for (var i = 0; i < oldKeys.Length; i++)
        {
            if (oldKeys[i] == IntPtr.Zero)
                continue;
            var s = Slot(oldKeys[i]);
            keys[s] = oldKeys[i];
            values[s] = oldValues[i];
        }
    }
}
