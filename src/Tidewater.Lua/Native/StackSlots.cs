using System.Runtime.CompilerServices;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Native;

/// <summary>
/// Reads and writes the stack slots of a LuaJIT state in place, for the values the per-call path of the
/// bridge handles most (numbers, booleans, nil, the address of a string or a full userdata): one load and
/// a compare instead of an API call per value, with the type test folded into the read.
/// </summary>
/// <remarks>
/// LuaJIT keeps its stack as 8-byte tagged values between the state's base and top pointers; on x86-64 with
/// 64-bit references (its default build there) a number is the double itself and every other value carries
/// its type in the top 17 bits. Nothing of that is promised by the C API, so once per process a scratch
/// state is probed: every value kind the readers use is pushed through the API and must read back exactly
/// as the readers expect, or <see cref="Available"/> stays false and the callers use the API calls. The
/// layout of the build in use decides, never an assumption.
/// </remarks>
internal static unsafe class StackSlots
{
    private const int BaseOffset = 32;
    private const int TopOffset = 40;
    private const int MaxStackOffset = 48;
    private const long PointerMask = 0x7FFF_FFFF_FFFF;

    // the type tag is the value shifted right by 47 as a signed number; numbers are all tags up to NumberTag
    internal const uint NilTag = ~0u;
    internal const uint FalseTag = ~1u;
    internal const uint TrueTag = ~2u;
    internal const uint StringTag = ~4u;
    internal const uint TableTag = ~11u;
    internal const uint UserdataTag = ~12u;
    internal const uint NumberTag = ~13u;

    private const long TrueBits = ~((long)~TrueTag << 47);
    private const long FalseBits = ~((long)~FalseTag << 47);

    /// <summary>True when this process's LuaJIT build has the slot layout the readers expect.</summary>
    internal static readonly bool Available;

    // from a userdata object to its block: the object's header size, which the build decides
    private static readonly nint UserdataPayload;

    // from a string object to its bytes, and where in the object its byte length is
    private static readonly nint StringHeader;
    private static readonly int StringLength;

    static StackSlots()
    {
        Available = Probe(out var payload, out var header, out var length);
        UserdataPayload = payload;
        StringHeader = header;
        StringLength = length;
    }

    /// <summary>The value at a positive stack index, or nil's bits where the index is past the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long Bits(IntPtr L, int idx)
    {
        var slot = *(long**)((byte*)L + BaseOffset) + (idx - 1);
        return slot < *(long**)((byte*)L + TopOffset) ? *slot : -1L;
    }

    /// <summary>lua_type of a positive stack index, read in place for the common kinds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int TypeOf(IntPtr L, int idx)
    {
        var slot = *(long**)((byte*)L + BaseOffset) + (idx - 1);
        if (slot >= *(long**)((byte*)L + TopOffset))
            return LUA_TNONE;
        var tag = Tag(*slot);
        if (tag <= NumberTag)
            return LUA_TNUMBER;
        return tag switch
        {
            NilTag => LUA_TNIL,
            FalseTag or TrueTag => LUA_TBOOLEAN,
            StringTag => LUA_TSTRING,
            UserdataTag => LUA_TUSERDATA,
            _ => lua_type(L, idx),
        };
    }

    /// <summary>The type tag of a value's bits (see the tag constants; numbers are every tag up to NumberTag).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Tag(long bits) => (uint)(bits >> 47);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsNumber(long bits) => Tag(bits) <= NumberTag;

    /// <summary>The object a string or userdata value points at.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static IntPtr Pointer(long bits) => (IntPtr)(bits & PointerMask);

    /// <summary>The block of a full userdata value (what lua_touserdata gives), or zero for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static IntPtr UserdataBlock(long bits) =>
        Tag(bits) == UserdataTag ? (IntPtr)(bits & PointerMask) + UserdataPayload : IntPtr.Zero;

    /// <summary>Pushes a number as lua_pushnumber does (a NaN in the canonical form, which no tag shares).</summary>
    /// <remarks>The writes keep the top below the stack's limit, as the API's pushes do (they grow the stack
    /// when it would reach it): where it would, the API call pushes and grows.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushNumber(IntPtr L, double n)
    {
        var top = *(long**)((byte*)L + TopOffset);
        if (top + 1 >= *(long**)((byte*)L + MaxStackOffset) || double.IsNaN(n))
        {
            lua_pushnumber(L, n); // grows the stack, or makes the NaN canonical
            return;
        }
        *(double*)top = n;
        *(long**)((byte*)L + TopOffset) = top + 1;
    }

    /// <summary>The value on the top (the stack must hold one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long TopBits(IntPtr L) => *(*(long**)((byte*)L + TopOffset) - 1);

    /// <summary>Drops the value on the top, as lua_settop(L, -2) does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Pop(IntPtr L) => *(long**)((byte*)L + TopOffset) -= 1;

    /// <summary>Pushes a value's bits as they are (a value the caller keeps alive); false when the stack is full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryPush(IntPtr L, long bits)
    {
        var top = *(long**)((byte*)L + TopOffset);
        if (top + 1 >= *(long**)((byte*)L + MaxStackOffset))
            return false;
        *top = bits;
        *(long**)((byte*)L + TopOffset) = top + 1;
        return true;
    }

    /// <summary>Pushes a boolean as lua_pushboolean does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushBoolean(IntPtr L, bool b)
    {
        var top = *(long**)((byte*)L + TopOffset);
        if (top + 1 >= *(long**)((byte*)L + MaxStackOffset))
        {
            lua_pushboolean(L, b ? 1 : 0);
            return;
        }
        *top = b ? TrueBits : FalseBits;
        *(long**)((byte*)L + TopOffset) = top + 1;
    }

    private static bool Probe(out nint payload, out nint header, out int length)
    {
        payload = 0;
        header = 0;
        length = 0;
        if (!Environment.Is64BitProcess || Environment.GetEnvironmentVariable("TIDEWATER_LUA_SLOTS") == "0")
            return false;
        IntPtr L;
        try
        {
            // the probe may run before the first state opened the runtime (and set the import resolver)
            LuaLibrary.EnsureLoaded();
            L = luaL_newstate();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or LuaRuntimeNotFoundException)
        {
            return false;
        }
        if (L == IntPtr.Zero)
            return false;
        try
        {
            return ProbeState(L, out payload) && ProbeStrings(L, out header, out length);
        }
        finally
        {
            lua_close(L);
        }
    }

    // Every check must hold exactly; one that does not means another layout, and the API path is used.
    private static bool ProbeState(IntPtr L, out nint payload)
    {
        payload = 0;
        lua_settop(L, 0);
        lua_pushnumber(L, 1.5);                      // 1
        lua_pushnumber(L, -2.25);                    // 2
        lua_pushnil(L);                              // 3
        lua_pushboolean(L, 0);                       // 4
        lua_pushboolean(L, 1);                       // 5
        Bridge.LuaMarshal.PushString(L, "key");      // 6, a string
        var block = lua_newuserdata(L, 8);           // 7
        lua_pushnumber(L, double.NaN);               // 8
        lua_createtable(L, 0, 0);                    // 9
        lua_pushnumber(L, double.NegativeInfinity);  // 10
        if (lua_gettop(L) != 10)
            return false;
        var b = *(long**)((byte*)L + BaseOffset);
        var t = *(long**)((byte*)L + TopOffset);
        var max = *(long**)((byte*)L + MaxStackOffset);
        if (b == null || t - b != 10 || max <= t || max - t > 1 << 20)
            return false;
        payload = block - Pointer(b[6]);
        if (payload is < 16 or > 128)
            return false;
        var ok =
            b[0] == BitConverter.DoubleToInt64Bits(1.5) && IsNumber(b[0]) &&
            b[1] == BitConverter.DoubleToInt64Bits(-2.25) && IsNumber(b[1]) &&
            b[2] == -1L && Tag(b[2]) == NilTag &&
            b[3] == FalseBits && Tag(b[3]) == FalseTag &&
            b[4] == TrueBits && Tag(b[4]) == TrueTag &&
            Tag(b[5]) == StringTag && IsStringObject(L, Pointer(b[5])) &&
            Tag(b[6]) == UserdataTag && Tag(b[6]) == UserdataTag &&
            IsNumber(b[7]) && double.IsNaN(BitConverter.Int64BitsToDouble(b[7])) &&
            !IsNumber(b[8]) && Tag(b[8]) == TableTag &&
            IsNumber(b[9]) && b[9] == BitConverter.DoubleToInt64Bits(double.NegativeInfinity) &&
            Bits(L, 11) == -1L && Bits(L, 1) == b[0];
        if (!ok)
            return false;
        // the header does not depend on the block's size
        var other = lua_newuserdata(L, 200);
        ok = other - Pointer(Bits(L, 11)) == payload;
        lua_settop(L, 10);
        if (!ok)
            return false;
        // writes, read back through the API
        PushNumber(L, 7.0);
        PushBoolean(L, true);
        PushBoolean(L, false);
        ok = TopBits(L) == FalseBits && TryPush(L, b[5]) && lua_type(L, 14) == LUA_TSTRING && lua_rawequal(L, 6, 14) == 1;
        Pop(L);
        ok = ok && lua_gettop(L) == 13 && lua_type(L, 11) == LUA_TNUMBER && lua_tonumber(L, 11) == 7.0 &&
             lua_type(L, 12) == LUA_TBOOLEAN && lua_toboolean(L, 12) == 1 &&
             lua_type(L, 13) == LUA_TBOOLEAN && lua_toboolean(L, 13) == 0;
        lua_settop(L, 0);
        return ok;
    }

    // Strings of three lengths: their bytes must sit at one distance from the object, and one word of the
    // header must hold the length of each.
    private static bool ProbeStrings(IntPtr L, out nint header, out int length)
    {
        header = 0;
        length = -1;
        ReadOnlySpan<int> lengths = [3, 11, 300];
        foreach (var n in lengths)
            Bridge.LuaMarshal.PushString(L, new string('k', n - 1) + "e");
        try
        {
            for (var i = 0; i < lengths.Length; i++)
            {
                var obj = Pointer(Bits(L, i + 1));
                nuint len;
                var bytes = (nint)lua_tostringbytes(L, i + 1, &len);
                if (Tag(Bits(L, i + 1)) != StringTag || (int)len != lengths[i] || bytes <= obj || bytes - obj > 64 ||
                    i > 0 && bytes - obj != header)
                    return false;
                header = bytes - obj;
            }
            for (var off = 0; off + 4 <= header && length < 0; off += 4)
            {
                var all = true;
                for (var i = 0; i < lengths.Length; i++)
                    all &= *(int*)((byte*)Pointer(Bits(L, i + 1)) + off) == lengths[i];
                if (all)
                    length = off;
            }
            return length >= 0;
        }
        finally
        {
            lua_settop(L, 0);
        }
    }

    /// <summary>The bytes and byte length of a string value (its tag tested by the caller).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static byte* StringBytes(long bits, out int length)
    {
        var obj = (byte*)(bits & PointerMask);
        length = *(int*)(obj + StringLength);
        return obj + StringHeader;
    }

    // lua_topointer names a string's object where it names anything; its bytes follow a short header
    private static bool IsStringObject(IntPtr L, IntPtr p)
    {
        var obj = lua_topointer(L, 6);
        if (obj != IntPtr.Zero)
            return p == obj;
        var bytes = (nint)lua_tostringbytes(L, 6, null);
        return bytes > p && bytes - p <= 32;
    }
}
