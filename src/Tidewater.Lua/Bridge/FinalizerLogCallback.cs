using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>rt.finlog: receives (message, traceback) of a finalizer that failed and reports it.</summary>
/// <remarks>Runs inside a collection step, so it only reads its arguments and never touches the stack otherwise.</remarks>
internal sealed class FinalizerLogCallback(LuaState state) : LuaCallback(state, "finalizer")
{
    internal override int Invoke(IntPtr L)
    {
        var message = lua_type(L, 1) == LUA_TSTRING ? LuaMarshal.ReadString(L, 1) : "(no message)";
        var traceback = lua_type(L, 2) == LUA_TSTRING ? LuaMarshal.ReadString(L, 2).TrimStart('\n')
            : "stack traceback:\n\t(none: the error handler could not run, the Lua stack was exhausted)";
        State.ReportError("Lua finalizer error: " + message + "\n" + traceback);
        return 0;
    }
}
