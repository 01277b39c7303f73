using System.Runtime.CompilerServices;
using Tidewater.Lua.Bridge;
using Tidewater.Lua.Native;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Values;

/// <summary>The Lua stack as seen by a value converter: raw, non-raising operations only, so it is
/// safe inside host callbacks.</summary>
public readonly unsafe struct LuaStack
{
    private readonly IntPtr L;

    /// <summary>The Lua stack itself, for the bridge's own tests.</summary>
    internal IntPtr Handle => L;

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
        var isTable = StackSlots.Available && index > 0
            ? StackSlots.Tag(StackSlots.Bits(L, index)) == StackSlots.TableTag
            : lua_type(L, index) == LUA_TTABLE;
        if (!isTable)
            throw LuaArgs.Bad(L, index, what);
    }

    /// <summary>Reads the number field <paramref name="key"/> (UTF-8) of the table at the index without
    /// metamethods; a missing field reads as <paramref name="missing"/>.</summary>
    public double GetNumber(int tableIndex, ReadOnlySpan<byte> key, double missing = 0)
    {
        tableIndex = Absolute(tableIndex);
        if (TableNodes.Available && tableIndex > 0 && StackSlots.Bits(L, tableIndex) is var table &&
            StackSlots.Tag(table) == StackSlots.TableTag && State.TryKeyBits(key, out var keyBits) &&
            TableNodes.TryGet(table, keyBits, out var field))
        {
            // the field read in its node: a number as it is, nil as missing
            if (StackSlots.IsNumber(field))
                return BitConverter.Int64BitsToDouble(field);
            if (StackSlots.Tag(field) == StackSlots.NilTag)
                return missing;
            throw new LuaConversionException(tableIndex, $"field '{System.Text.Encoding.UTF8.GetString(key)}' must be a number");
        }
        State.PushKey(L, key);
        lua_rawget(L, tableIndex);
        if (StackSlots.Available)
        {
            // the field read in place: a number as it is, nil as missing
            var bits = StackSlots.TopBits(L);
            StackSlots.Pop(L);
            if (StackSlots.IsNumber(bits))
                return BitConverter.Int64BitsToDouble(bits);
            if (StackSlots.Tag(bits) == StackSlots.NilTag)
                return missing;
            throw new LuaConversionException(tableIndex, $"field '{System.Text.Encoding.UTF8.GetString(key)}' must be a number");
        }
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
        State.PushKey(L, key);
        if (StackSlots.Available)
            StackSlots.PushNumber(L, value);
        else
            lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    /// <summary>Gives the table on the top of the stack the metatable held by a global (e.g. "Vector3"),
    /// when that global is a table; returns whether it did.</summary>
    public bool SetMetatableFromGlobal(ReadOnlySpan<byte> globalName)
    {
        State.PushKey(L, globalName);
        lua_rawget(L, LUA_GLOBALSINDEX);
        var isTable = StackSlots.Available ? StackSlots.Tag(StackSlots.TopBits(L)) == StackSlots.TableTag : lua_type(L, -1) == LUA_TTABLE;
        if (!isTable)
        {
            lua_settop(L, -2);
            return false;
        }
        lua_setmetatable(L, -2);
        return true;
    }

    /// <summary>The boolean value of the value at an index (false only for nil and false).</summary>
    public bool ToBoolean(int index) => lua_toboolean(L, index) != 0;

    /// <summary>The number at an index (0 when it is not a number).</summary>
    public double ToNumber(int index) => lua_tonumber(L, index);

    /// <summary>Lua's own text of a string or number (numbers formatted as Lua does); null for other types.</summary>
    /// <remarks>Works on a copy, so a number under table traversal is not turned into a string in place.</remarks>
    public string? ToText(int index)
    {
        var t = lua_type(L, index);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            return null;
        lua_pushvalue(L, index);
        var p = lua_tolstring(L, -1, out var len);
        var s = p == null ? "" : System.Text.Encoding.UTF8.GetString(p, (int)len);
        lua_settop(L, -2);
        return s;
    }

    /// <summary>Lua's pointer for a table, function, userdata or thread at an index (zero for other values).</summary>
    public IntPtr ToPointer(int index) => lua_topointer(L, index);

    /// <summary>The Lua name of the type of the value at an index ("nil", "number", "table", ...).</summary>
    public string TypeName(int index) => LuaMarshal.TypeName(L, index);

    /// <summary>Sets the top (pops or pads with nil).</summary>
    public void SetTop(int index) => lua_settop(L, index);

    /// <summary>Pushes a copy of the value at an index.</summary>
    public void PushValue(int index) => lua_pushvalue(L, index);

    /// <summary>Pushes a string.</summary>
    public void PushString(string value) => LuaMarshal.PushString(L, value);

    /// <summary>Pushes bytes as a Lua string (copied; the span may be reused once this returns).</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes) => LuaMarshal.PushBytes(L, bytes);

    /// <summary>Table traversal (lua_next): pops a key, pushes the next key and its value; false at the end.</summary>
    public bool Next(int tableIndex) => lua_next(L, tableIndex) != 0;

    /// <summary>Pushes the field <paramref name="key"/> of the table at the index without metamethods and
    /// returns its type (nil when the value there is not a table).</summary>
    public LuaType RawGetField(int tableIndex, ReadOnlySpan<byte> key)
    {
        tableIndex = Absolute(tableIndex);
        if (lua_type(L, tableIndex) != LUA_TTABLE)
        {
            lua_pushnil(L);
            return LuaType.Nil;
        }
        State.PushKey(L, key);
        lua_rawget(L, tableIndex);
        return (LuaType)lua_type(L, -1);
    }

    /// <summary>Pushes the global <paramref name="name"/> without metamethods and returns its type.</summary>
    public LuaType RawGetGlobal(ReadOnlySpan<byte> name) => RawGetField(LUA_GLOBALSINDEX, name);

    /// <summary>Calls the function below <paramref name="argumentCount"/> arguments protected (no handler);
    /// true when it succeeded. On failure the error value is on the top.</summary>
    public bool CallProtected(int argumentCount, int resultCount) => lua_pcall(L, argumentCount, resultCount, 0) == LUA_OK;

    /// <summary>Pushes nil.</summary>
    public void PushNil() => lua_pushnil(L);

    /// <summary>Pushes a number.</summary>
    public void PushNumber(double value) => lua_pushnumber(L, value);

    /// <summary>Pops values.</summary>
    public void Pop(int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Absolute(int index) => index > 0 || index <= LUA_REGISTRYINDEX ? index : lua_gettop(L) + index + 1;
}
