/*
 * Resolves a required module through the host's file lookup and compiles the bytes without running
 * them; a miss returns text, while a chunk that fails to load throws.
 */
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Modules;

/// <summary>The package.loaders entry that asks the host's file lookup for "a.b" as "a/b.lua".</summary>
internal sealed unsafe class SearcherCallback(LuaState state) : Bridge.LuaCallback(state, "require")
{
    internal override int Invoke(IntPtr L)
    {
        var lookup = State.FileLookup;
        if (lua_type(L, 1) != LUA_TSTRING)
            throw new Bridge.LuaConversionException(1, "string expected");
        var module = Bridge.LuaMarshal.ReadString(L, 1);
        var file = LuaState.ModuleFileName(module);
        var bytes = lookup?.Invoke(file);
        if (bytes is null)
        {
            // A string result makes require go on to the next loader and add this text to its
            // final error.
            Bridge.LuaMarshal.PushString(L, $"\n\tno file '{file}' in the host lookup");
            return 1;
        }
        // The @ makes Lua report errors by file name, and the explicit zero ends the C string.
        var name = System.Text.Encoding.UTF8.GetBytes("@" + file + "\0");
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = name)
            status = luaL_loadbuffer(L, p, (nuint)bytes.Length, n);
        if (status != LUA_OK)
        {
            var msg = lua_type(L, -1) == LUA_TSTRING ? Bridge.LuaMarshal.ReadString(L, -1) : "load error";
            lua_settop(L, -2);
            throw new Bridge.LuaBridgeException($"error loading module '{module}' from '{file}':\n\t{msg}");
        }
        // The compiled chunk is on the stack top, for require to call.
        return 1;
    }
}
