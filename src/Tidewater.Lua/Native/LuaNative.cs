using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewater.Lua.Native;

/// <summary>The subset of the Lua 5.1 C API (as exported by LuaJIT 2.1) the layer uses.</summary>
/// <remarks>
/// Calls marked with SuppressGCTransition neither allocate Lua objects nor run metamethods, so they
/// cannot re-enter managed code or raise; they are the ones on the per-call path of the bridge.
/// </remarks>
internal static unsafe partial class LuaNative
{
    /// <summary>Logical library name; <see cref="LuaLibrary"/> maps it to the platform file.</summary>
    internal const string Lib = "tidewater-luajit";

    internal const int LUA_REGISTRYINDEX = -10000;
    internal const int LUA_ENVIRONINDEX = -10001;
    internal const int LUA_GLOBALSINDEX = -10002;
    internal const int LUA_MULTRET = -1;

    internal const int LUA_OK = 0;
    internal const int LUA_YIELD = 1;
    internal const int LUA_ERRRUN = 2;
    internal const int LUA_ERRSYNTAX = 3;
    internal const int LUA_ERRMEM = 4;
    internal const int LUA_ERRERR = 5;

    internal const int LUA_TNONE = -1;
    internal const int LUA_TNIL = 0;
    internal const int LUA_TBOOLEAN = 1;
    internal const int LUA_TLIGHTUSERDATA = 2;
    internal const int LUA_TNUMBER = 3;
    internal const int LUA_TSTRING = 4;
    internal const int LUA_TTABLE = 5;
    internal const int LUA_TFUNCTION = 6;
    internal const int LUA_TUSERDATA = 7;
    internal const int LUA_TTHREAD = 8;

    internal const int LUA_GCCOLLECT = 2;
    internal const int LUA_GCCOUNT = 3;
    internal const int LUA_GCCOUNTB = 4;

    internal const int LUA_NOREF = -2;
    internal const int LUA_REFNIL = -1;

    internal static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    // state
    [LibraryImport(Lib)] internal static partial IntPtr luaL_newstate();
    [LibraryImport(Lib)] internal static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Lib)] internal static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] internal static partial IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);
    [LibraryImport(Lib)] internal static partial int lua_gc(IntPtr L, int what, int data);

    // stack (SuppressGCTransition only where the call neither allocates nor can run Lua code: a GC step
    // may run a finalizer, which may call back into the host)
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(Lib)] internal static partial int lua_checkstack(IntPtr L, int extra);

    // access
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial IntPtr lua_topointer(IntPtr L, int idx);
    /// <summary>Only for strings, tables and userdata: on numbers it converts and allocates.</summary>
    [LibraryImport(Lib), SuppressGCTransition] internal static partial nuint lua_objlen(IntPtr L, int idx);
    /// <summary>Only for values already known to be strings (numbers would be converted in place).</summary>
    [LibraryImport(Lib)] internal static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>lua_tolstring for a value known to be a string, which neither converts nor allocates.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] internal static partial byte* lua_tostringbytes(IntPtr L, int idx, nuint* len);

    // push
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib)] internal static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] internal static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    // tables (raw access only from inside callbacks: it never runs metamethods)
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] internal static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] internal static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] internal static partial IntPtr lua_newuserdata(IntPtr L, nuint size);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] internal static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] internal static partial int lua_next(IntPtr L, int idx);

    // calls and chunks
    [LibraryImport(Lib)] internal static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] internal static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint size, byte* name);

    // errors (only on a callback's failure path)
    [LibraryImport(Lib)] internal static partial void luaL_where(IntPtr L, int level);
    [LibraryImport(Lib)] internal static partial void lua_concat(IntPtr L, int n);

    // references
    [LibraryImport(Lib)] internal static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] internal static partial void luaL_unref(IntPtr L, int t, int r);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
}
