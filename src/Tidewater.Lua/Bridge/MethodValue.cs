namespace Tidewater.Lua.Bridge;

/// <summary>
/// A method of a host type as the C-level __index finds it: the Lua function's stack value, written straight
/// into the result slot instead of looked up in the method table again. A registry reference keeps the
/// function alive whatever happens to the table.
/// </summary>
internal sealed class MethodValue(LuaState state, string name, long bits, int reference) : LuaCallback(state, name)
{
    /// <summary>The function's stack value.</summary>
    internal long Bits { get; } = bits;

    /// <summary>The registry reference that keeps the function alive.</summary>
    internal int Reference { get; } = reference;

    internal override int Invoke(IntPtr L)
    {
        Native.LuaNative.lua_rawgeti(L, Native.LuaNative.LUA_REGISTRYINDEX, Reference);
        return 1;
    }
}
