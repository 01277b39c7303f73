using System.Runtime.CompilerServices;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Native;

/// <summary>
/// Reads a string-keyed field of a small table in place: the table's hash nodes scanned for the key's
/// value (the interned string, compared as the 8 bytes of its stack value), instead of a key push and a
/// raw get through the API. Used where the bridge reads the fields of the engine's value tables
/// (<c>x</c>, <c>y</c>, <c>z</c>) on every call.
/// </summary>
/// <remarks>
/// A LuaJIT table object holds a pointer to its node array and the array's size minus one; a node is its
/// value, then its key, then the link of its collision chain. That is not C API, so it is probed once per
/// process on top of the stack-slot layout (<see cref="StackSlots"/>): tables of known sizes and keys made
/// through the API must show the expected size masks first (before any pointer in them is followed), then
/// every key must be found in exactly one node with the value the API put there. Any mismatch, or
/// <see cref="StackSlots.Available"/> false, leaves <see cref="Available"/> false and every read on the API.
/// A read only reads (no barrier is involved) and happens inside a host call, where no Lua code or
/// collection can move the nodes. A key not found is left to the API read, so a miss never decides.
/// </remarks>
internal static unsafe class TableNodes
{
    private const int NodeOffset = 40;
    private const int AsizeOffset = 48;
    private const int HmaskOffset = 52;
    private const int NodeSize = 24;
    private const int NodeKey = 8;

    // larger tables are left to the API's hashed lookup rather than scanned
    private const uint MaxScannedMask = 15;

    /// <summary>True when this process's LuaJIT build has the table layout the reads expect.</summary>
    internal static readonly bool Available = StackSlots.Available && Probe();


    /// <summary>
    /// The value of the field whose key is the string value <paramref name="keyBits"/> in the table value
    /// <paramref name="tableBits"/>; false when the table is not scanned here or the key was not found with a
    /// value other than nil (then the API decides). The caller has tested the table's tag and keeps the key string alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryGet(long tableBits, long keyBits, out long valueBits)
    {
        var table = (byte*)StackSlots.Pointer(tableBits);
        var mask = *(uint*)(table + HmaskOffset);
        var node = *(byte**)(table + NodeOffset);
        if (mask <= MaxScannedMask)
        {
            for (var end = node + (mask + 1) * NodeSize; node < end; node += NodeSize)
            {
                // A removed field's node keeps its key with a nil value, and the collector frees that key string:
                // a new string made at its address may be a live field in another node. So a nil is no answer.
                if (*(long*)(node + NodeKey) == keyBits && *(long*)node is var value && StackSlots.Tag(value) != StackSlots.NilTag)
                {
                    valueBits = value;
                    return true;
                }
            }
        }
        valueBits = -1L;
        return false;
    }

    private static bool Probe()
    {
        if (Environment.GetEnvironmentVariable("TIDEWATER_LUA_NODES") == "0")
            return false;
        var L = luaL_newstate();
        if (L == IntPtr.Zero)
            return false;
        try
        {
            return ProbeState(L);
        }
        finally
        {
            lua_close(L);
        }
    }

    private static bool ProbeState(IntPtr L)
    {
        // (array size, room for fields asked for, fields set, the hash mask a table made so must have)
        ReadOnlySpan<(int Array, int Room, int Fields, uint Mask)> shapes = [(0, 4, 4, 3), (0, 1, 1, 1), (2, 0, 0, 0), (0, 16, 10, 15), (3, 3, 3, 3)];
        lua_settop(L, 0);
        for (var i = 0; i < shapes.Length; i++)
        {
            var (array, room, fields, _) = shapes[i];
            lua_createtable(L, array, room);
            for (var k = 0; k < fields; k++)
            {
                Bridge.LuaMarshal.PushString(L, "k" + (char)('a' + k));
                lua_pushnumber(L, 100 * i + k + 0.5);
                lua_rawset(L, -3);
            }
            for (var k = 1; k <= array; k++)
            {
                lua_pushnumber(L, -k);
                lua_rawseti(L, -2, k);
            }
        }
        // the masks (and array sizes) at their places in every table before any pointer is followed
        for (var i = 0; i < shapes.Length; i++)
        {
            var bits = StackSlots.Bits(L, i + 1);
            if (StackSlots.Tag(bits) != StackSlots.TableTag || StackSlots.Pointer(bits) != lua_topointer(L, i + 1))
                return false;
            var table = (byte*)StackSlots.Pointer(bits);
            if (*(uint*)(table + HmaskOffset) != shapes[i].Mask || *(uint*)(table + AsizeOffset) < shapes[i].Array ||
                *(nint*)(table + NodeOffset) is var n && (n == 0 || (n & 7) != 0))
                return false;
        }
        // every key in exactly one node, with its value; keys the table lacks found nowhere
        for (var i = 0; i < shapes.Length; i++)
        {
            var tableBits = StackSlots.Bits(L, i + 1);
            for (var k = 0; k < 12; k++)
            {
                Bridge.LuaMarshal.PushString(L, "k" + (char)('a' + k));
                var keyBits = StackSlots.TopBits(L);
                var table = (byte*)StackSlots.Pointer(tableBits);
                var node = *(byte**)(table + NodeOffset);
                var found = 0;
                for (var j = 0u; j <= *(uint*)(table + HmaskOffset); j++)
                    found += *(long*)(node + j * NodeSize + NodeKey) == keyBits ? 1 : 0;
                var present = k < shapes[i].Fields;
                var ok = found == (present ? 1 : 0) &&
                         TryGet(tableBits, keyBits, out var value) == present &&
                         (!present || value == BitConverter.DoubleToInt64Bits(100 * i + k + 0.5));
                StackSlots.Pop(L);
                if (!ok)
                    return false;
            }
        }
        lua_settop(L, 0);
        return true;
    }
}
