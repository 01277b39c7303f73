/*
 * Converts values between the Lua stack and host objects when their type is known only at run
 * time. PushObject picks the Lua form from the value's runtime type and falls back to a host
 * object; ToObject goes the other way by Lua type, and ReadResults applies it to a range of slots.
 * Text crosses as UTF-8 with an explicit length, so embedded zeros survive.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tidewater.Lua.Values;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>Untyped conversions between the Lua stack and host values, built on non-raising calls.</summary>
internal static unsafe class LuaMarshal
{
    internal static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>Reads a value known to be a string (or a number, formatted as Lua does).</summary>
    internal static string ReadString(IntPtr L, int idx)
    {
        // Numbers are formatted here because Lua's own string conversion rewrites the stack slot
        // as a string, which would upset a lua_next traversal if the slot held its key.
        if (lua_type(L, idx) == LUA_TNUMBER)
            return FormatNumber(lua_tonumber(L, idx));
        nuint len;
        var p = lua_tostringbytes(L, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>Reads a value known to be a string.</summary>
    internal static string StringAt(IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tostringbytes(L, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Whole numbers below 1e15 go through long and keep all their digits: 3.0 gives "3" and
    /// 123456789012345 stays intact, where G14 would round it to 14 digits. The rest use G14, so
    /// 0.1 + 0.2 gives "0.3".
    /// </summary>
    internal static string FormatNumber(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(CultureInfo.InvariantCulture)
            : d.ToString("G14", CultureInfo.InvariantCulture);

    /// <summary>
    /// Copies the bytes, since Lua's memory is only valid while the string is alive.
    /// </summary>
    internal static byte[] ReadBytes(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? [] : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushString(IntPtr L, string s)
    {
        // A UTF-16 char needs at most 3 bytes in UTF-8, so this path uses at most 128 * 3 = 384
        // bytes of stack; longer strings rent a buffer.
        if (s.Length <= 128)
        {
            var buf = stackalloc byte[s.Length * 3];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, s.Length * 3));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        var rent = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rent);
            fixed (byte* p = rent)
                lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            // Lua has made its own copy by now, so the buffer can go back to the pool.
            ArrayPool<byte>.Shared.Return(rent);
        }
    }

    internal static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span gives a null pointer, so a dummy byte supplies a valid address for
        // the zero-length string.
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes any host value by its runtime type.</summary>
    internal static void PushObject(LuaState s, IntPtr L, object? v)
    {
        switch (v)
        {
            case null:
                lua_pushnil(L);
                return;
            case string str:
                PushString(L, str);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case int i:
                lua_pushnumber(L, i);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case long l:
                // Lua numbers are doubles, so beyond 2^53 neighbouring values merge:
                // 9007199254740993 arrives as 9007199254740992.
                lua_pushnumber(L, l);
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case LuaRef r:
                // A reference is an index into one state's registry and would name something else,
                // or nothing, in another.
                if (r.State != s)
                    throw new InvalidOperationException("A Lua reference cannot be passed to another Lua state.");
                r.Push(L);
                return;
            // A delegate that wraps a live function of this state goes back as that function, so a
            // round trip does not add a wrapper. Otherwise it falls through and is pushed as a
            // host object.
            case Delegate d when d.Target is LuaDelegate ld && ld.Function.State == s && !ld.Function.IsDisposed:
                ld.Function.Push(L);
                return;
            case Enum e:
                lua_pushnumber(L, Convert.ToDouble(e, CultureInfo.InvariantCulture));
                return;
            case IConvertible c when v.GetType().IsPrimitive || v is decimal:
                lua_pushnumber(L, c.ToDouble(CultureInfo.InvariantCulture));
                return;
        }
        // Structs with a registered converter take its Lua form; the others become host objects
        // like any class instance.
        if (v.GetType().IsValueType && LuaValueConverters.TryPushBoxed(new LuaStack(s, L), v))
            return;
        s.Objects.Push(L, v);
    }

    /// <summary>Reads any Lua value: numbers as double, tables and functions as new references.</summary>
    internal static object? ToObject(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                return ReadString(L, idx);
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TTABLE:
                // luaL_ref pops the value it stores, so a copy is pushed first and the original
                // slot stays in place.
                lua_pushvalue(L, idx);
                return new LuaTable(s, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                return s.Objects.Get(L, idx);
            case LUA_TLIGHTUSERDATA:
                return lua_touserdata(L, idx);
            // Nil, an empty index and a coroutine all read as null.
            default:
                return null;
        }
    }

    /// <summary>
    /// Both bounds are inclusive: 3 to 5 gives three results, and to = from - 1 gives none. Nothing
    /// is popped, so the values are still on the stack afterwards.
    /// </summary>
    internal static object?[] ReadResults(LuaState s, IntPtr L, int from, int to)
    {
        if (to < from)
            return [];
        var results = new object?[to - from + 1];
        for (var i = from; i <= to; i++)
            results[i - from] = ToObject(s, L, i);
        return results;
    }
}
