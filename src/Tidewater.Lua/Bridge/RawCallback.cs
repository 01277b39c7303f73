using Tidewater.Lua.Values;

namespace Tidewater.Lua.Bridge;

/// <summary>A <see cref="LuaRawFunction"/> called from Lua.</summary>
internal sealed class RawCallback(LuaState state, string name, LuaRawFunction function) : LuaCallback(state, name)
{
    internal override int Invoke(IntPtr L) => function(new LuaStack(State, L));
}
