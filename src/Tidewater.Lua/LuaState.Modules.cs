using Tidewater.Lua.Modules;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua;

public sealed partial class LuaState
{
    /// <summary>Names registered as unavailable until a host module replaces them.</summary>
    public static readonly IReadOnlyList<string> UnavailableByDefault = ["pb", "sproto.core", "protobuf.c"];

    private readonly Dictionary<string, Action<LuaState, LuaTable>> hostModules = new(StringComparer.Ordinal);
    private readonly HashSet<string> unavailable = new(StringComparer.Ordinal);

    /// <summary>Script lookup: a file name such as "Main.lua" or "Common/Tools.lua" → its bytes (source or
    /// LuaJIT byte code), or null when there is no such file. Used by <see cref="DoFile"/> and by require
    /// (before the built-in file searchers; "a.b" is asked for as "a/b.lua").</summary>
    public Func<string, byte[]?>? FileLookup { get; set; }

    /// <summary>The file name the lookup is asked for when Lua requires a module.</summary>
    public static string ModuleFileName(string module) => module.Replace('.', '/') + ".lua";

    /// <summary>Registers a module implemented by the host: <paramref name="build"/> fills its table
    /// when the module is opened.</summary>
    public void RegisterHostModule(string name, Action<LuaState, LuaTable> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        hostModules[name] = build;
        unavailable.Remove(name);
    }

    /// <summary>Registers a module name whose every function raises "&lt;name&gt; is not available in this build".</summary>
    public void RegisterUnavailableModule(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        hostModules.Remove(name);
        unavailable.Add(name);
    }

    /// <summary>Opens a module by name: a host module, an unavailable name, or a native C module found on
    /// package.cpath (LuaJIT built-ins such as "bit" included).</summary>
    /// <exception cref="LuaException">The module cannot be found or fails to open.</exception>
    public void OpenModule(string name, LuaModuleOpen mode = LuaModuleOpen.Direct)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            if (hostModules.TryGetValue(name, out var build))
            {
                using var table = NewTable();
                build(this, table);
                Store(L, top, name, table, mode);
                return;
            }
            if (unavailable.Contains(name))
            {
                PushHandler(L);
                lua_rawgeti(L, LUA_REGISTRYINDEX, UnavailableRef);
                Bridge.LuaMarshal.PushString(L, name);
                Run(L, top, 1, 1);
                using var table = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
                lua_settop(L, top);
                Store(L, top, name, table, mode);
                return;
            }
            PushHandler(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, mode == LuaModuleOpen.Preload ? PreloadRef : RequireRef);
            Bridge.LuaMarshal.PushString(L, name);
            Run(L, top, 1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Opens the native modules in the order the game expects: "pb", "sproto.core", "protobuf.c",
    /// "lpeg", "bit" directly; "socket.core" and "mime.core" as preloads; "cjson" and "cjson.safe" into
    /// package.loaded.</summary>
    public void OpenStandardModules()
    {
        foreach (var n in new[] { "pb", "sproto.core", "protobuf.c", "lpeg", "bit" })
            OpenModule(n);
        OpenModule("socket.core", LuaModuleOpen.Preload);
        OpenModule("mime.core", LuaModuleOpen.Preload);
        OpenModule("cjson", LuaModuleOpen.Loaded);
        OpenModule("cjson.safe", LuaModuleOpen.Loaded);
    }

    private void Store(IntPtr L, int top, string name, LuaTable table, LuaModuleOpen mode)
    {
        PushHandler(L);
        if (mode == LuaModuleOpen.Preload)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, SetPreloadRef);
            Bridge.LuaMarshal.PushString(L, name);
            table.Push(L);
            Run(L, top, 2, 0);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, SetLoadedRef);
        Bridge.LuaMarshal.PushString(L, name);
        table.Push(L);
        lua_pushboolean(L, mode == LuaModuleOpen.Direct && !name.Contains('.') ? 1 : 0);
        Run(L, top, 3, 0);
    }

    private void InstallSearcher()
    {
        var L = this.L;
        var top = lua_gettop(L);
        PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, AddSearcherRef);
        PushWrapped(L, new SearcherCallback(this), 1);
        Run(L, top, 1, 0);
        lua_settop(L, top);
    }

    private void RegisterDefaultModules()
    {
        foreach (var n in UnavailableByDefault)
            unavailable.Add(n);
    }
}
