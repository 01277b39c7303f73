using System.Runtime.CompilerServices;
using Tidewater.Lua.Bridge;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Values;

/// <summary>The Lua stack as seen by a value converter: raw, non-raising operations only, so it is
/// safe inside host callbacks.</summary>
public readonly unsafe struct LuaStack
{
    private readonly IntPtr L;

    internal LuaStack(LuaState state, IntPtr l)
    {
        State = state;
        L = l;
    }

    /// <summary>The state the stack belongs to.</summary>
    public LuaState State { get; }

    /// <summary>The current top index.</summary>
    public int Top => lua_gettop(L);

    /// <summary>The type of the value at an index.</summary>
    public LuaType TypeOf(int index) => (LuaType)lua_type(L, index);

    /// <summary>Throws a conversion error unless the value at the index is a table.</summary>
    public void ExpectTable(int index, string what)
    {
        if (lua_type(L, index) != LUA_TTABLE)
            throw LuaArgs.Bad(L, index, what);
    }

    /// <summary>Reads the number field <paramref name="key"/> (UTF-8) of the table at the index without
    /// metamethods; a missing field reads as <paramref name="missing"/>.</summary>
    public double GetNumber(int tableIndex, ReadOnlySpan<byte> key, double missing = 0)
    {
        tableIndex = Absolute(tableIndex);
        fixed (byte* k = key)
            lua_pushlstring(L, k, (nuint)key.Length);
        lua_rawget(L, tableIndex);
        var t = lua_type(L, -1);
        var v = t == LUA_TNUMBER ? lua_tonumber(L, -1) : missing;
        lua_settop(L, -2);
        if (t != LUA_TNUMBER && t != LUA_TNIL)
            throw new LuaConversionException(tableIndex, $"field '{System.Text.Encoding.UTF8.GetString(key)}' must be a number");
        return v;
    }

    /// <summary>Reads element <paramref name="n"/> (1-based) of the table at the index; nil reads as <paramref name="missing"/>.</summary>
    public double GetNumber(int tableIndex, int n, double missing = 0)
    {
        lua_rawgeti(L, tableIndex, n);
        var v = lua_type(L, -1) == LUA_TNUMBER ? lua_tonumber(L, -1) : missing;
        lua_settop(L, -2);
        return v;
    }

    /// <summary>Pushes a new table with room for the given fields.</summary>
    public void NewTable(int arraySize, int fieldCount) => lua_createtable(L, arraySize, fieldCount);

    /// <summary>Sets a number field of the table on the top of the stack (no metamethods).</summary>
    public void SetNumber(ReadOnlySpan<byte> key, double value)
    {
        fixed (byte* k = key)
            lua_pushlstring(L, k, (nuint)key.Length);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    /// <summary>Gives the table on the top of the stack the metatable held by a global (e.g. "Vector3"),
    /// when that global is a table; returns whether it did.</summary>
    public bool SetMetatableFromGlobal(ReadOnlySpan<byte> globalName)
    {
        fixed (byte* k = globalName)
            lua_pushlstring(L, k, (nuint)globalName.Length);
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            return false;
        }
        lua_setmetatable(L, -2);
        return true;
    }

    /// <summary>Pushes nil.</summary>
    public void PushNil() => lua_pushnil(L);

    /// <summary>Pushes a number.</summary>
    public void PushNumber(double value) => lua_pushnumber(L, value);

    /// <summary>Pops values.</summary>
    public void Pop(int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Absolute(int index) => index > 0 || index <= LUA_REGISTRYINDEX ? index : lua_gettop(L) + index + 1;
}
