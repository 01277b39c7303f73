using System.Runtime.CompilerServices;
using Tidewater.Lua.Bridge;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua;

public sealed partial class LuaState
{
    // the segments of every dotted name called so far, as registry slots of interned Lua strings
    private readonly Dictionary<string, int[]> pathKeys = new(StringComparer.Ordinal);

    /// <summary>Calls the global function at a dotted path ("Module.Func") with no arguments; false when
    /// there is no function there. Errors are raised as <see cref="LuaException"/>.</summary>
    /// <remarks>
    /// The path is looked up on every call, as the host always calls Lua by name (a script that replaces the
    /// function is seen at once); only the segment strings are kept, so the lookup is a few raw reads and
    /// nothing is allocated. A step that is missing raw, or not a table, is looked up again with metamethods.
    /// </remarks>
    public bool CallByName(string path)
    {
        var L = Enter();
        var top = lua_gettop(L);
        if (!Begin(L, top, path))
            return false;
        Finish(L, top, 0);
        return true;
    }

    /// <inheritdoc cref="CallByName(string)"/>
    public bool CallByName<T1>(string path, T1 a1)
    {
        var L = Enter();
        var top = lua_gettop(L);
        if (!Begin(L, top, path))
            return false;
        LuaPusher<T1>.Push(this, L, a1);
        Finish(L, top, 1);
        return true;
    }

    /// <inheritdoc cref="CallByName(string)"/>
    public bool CallByName<T1, T2>(string path, T1 a1, T2 a2)
    {
        var L = Enter();
        var top = lua_gettop(L);
        if (!Begin(L, top, path))
            return false;
        LuaPusher<T1>.Push(this, L, a1);
        LuaPusher<T2>.Push(this, L, a2);
        Finish(L, top, 2);
        return true;
    }

    /// <inheritdoc cref="CallByName(string)"/>
    public bool CallByName<T1, T2, T3>(string path, T1 a1, T2 a2, T3 a3)
    {
        var L = Enter();
        var top = lua_gettop(L);
        if (!Begin(L, top, path))
            return false;
        LuaPusher<T1>.Push(this, L, a1);
        LuaPusher<T2>.Push(this, L, a2);
        LuaPusher<T3>.Push(this, L, a3);
        Finish(L, top, 3);
        return true;
    }

    /// <inheritdoc cref="CallByName(string)"/>
    public bool CallByName<T1, T2, T3, T4>(string path, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = Enter();
        var top = lua_gettop(L);
        if (!Begin(L, top, path))
            return false;
        LuaPusher<T1>.Push(this, L, a1);
        LuaPusher<T2>.Push(this, L, a2);
        LuaPusher<T3>.Push(this, L, a3);
        LuaPusher<T4>.Push(this, L, a4);
        Finish(L, top, 4);
        return true;
    }

    /// <summary>Calls the function at a dotted path with the arguments and returns every result, or null
    /// when there is no function there.</summary>
    public object?[]? CallByName(string path, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var L = Enter();
        var top = lua_gettop(L);
        if (!Begin(L, top, path))
            return null;
        try
        {
            if (lua_checkstack(L, args.Length + 4) == 0)
                throw new LuaException("stack overflow (too many arguments)");
            foreach (var a in args)
                LuaMarshal.PushObject(this, L, a);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        return CallPushed(L, top, args.Length);
    }

    /// <summary>Pushes the handler and the function at the path; false (stack as found) when it is not a function.</summary>
    private bool Begin(IntPtr L, int top, string path)
    {
        PushHandler(L);
        if (!PushPathRaw(L, path))
        {
            lua_settop(L, top + 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, PathRef);
            lua_pushnil(L);
            LuaMarshal.PushString(L, path);
            Run(L, top, 2, 1);
        }
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            return false;
        }
        return true;
    }

    private void Finish(IntPtr L, int top, int nargs)
    {
        try
        {
            Run(L, top, nargs, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value at the path by raw reads; false when a step is missing or not a table.</summary>
    private bool PushPathRaw(IntPtr L, string path)
    {
        var keys = PathKeys(L, path);
        if (keys.Length == 0)
            return false;
        // the first step reads the globals in place; each later one replaces its table with the value
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[0]);
        lua_rawget(L, LUA_GLOBALSINDEX);
        for (var i = 1; i < keys.Length; i++)
        {
            if (lua_type(L, -1) != LUA_TTABLE)
                return false;
            lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
            lua_rawget(L, -2);
            lua_replace(L, -2);
        }
        return lua_type(L, -1) != LUA_TNIL;
    }

    // Callers pass the same string object each time (literals, constants), so a few recent paths are
    // found by reference before the dictionary hashes the text.
    private readonly (string? Path, int[]? Keys)[] recentPaths = new (string?, int[]?)[8];

    private int[] PathKeys(IntPtr L, string path)
    {
        ref var slot = ref recentPaths[RuntimeHelpers.GetHashCode(path) & 7];
        if (ReferenceEquals(slot.Path, path))
            return slot.Keys!;
        if (!pathKeys.TryGetValue(path, out var keys))
            pathKeys[path] = keys = InternPath(L, path);
        slot = (path, keys);
        return keys;
    }

    private static int[] InternPath(IntPtr L, string path)
    {
        var parts = path.Split('.', StringSplitOptions.RemoveEmptyEntries);
        var keys = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            LuaMarshal.PushString(L, parts[i]);
            keys[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return keys;
    }
}
