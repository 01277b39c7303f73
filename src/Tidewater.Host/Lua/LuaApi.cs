/*
 * Binds a handful of Lua C API functions as typed delegates so host code can work on a Lua stack
 * directly. The static constructor runs once, before the first member is used, and fills the
 * delegate fields from the library the binding layer loaded; the small wrappers below it build on
 * those fields. The methods keep no state of their own: each takes the Lua state pointer, and the
 * caller must keep that state's stack balanced.
 */
using System.Runtime.InteropServices;
using Tidewater.Lua.Native;

namespace Tidewater.Host.Lua;

/// <summary>
/// The few raw Lua C API calls the log functions need to read the stack exactly as Lua holds it (pointers,
/// Lua's own number text, traversal order), resolved from the LuaJIT library the binding layer opened.
/// </summary>
internal static class LuaApi
{
    internal const int LUA_GLOBALSINDEX = -10002;
    internal const int LUA_TNIL = 0;
    internal const int LUA_TBOOLEAN = 1;
    internal const int LUA_TNUMBER = 3;
    internal const int LUA_TSTRING = 4;
    internal const int LUA_TTABLE = 5;

    /// <summary>
    /// The garbage collector does not see references held by Lua, so a delegate turned into a
    /// pointer for pushcclosure must stay referenced while Lua can still call it.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int CFunction(IntPtr L);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int IntOfState(IntPtr L);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int IntOfIndex(IntPtr L, int idx);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void VoidOfIndex(IntPtr L, int idx);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr PtrOfIndex(IntPtr L, int idx);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr ToLString(IntPtr L, int idx, out nuint len);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate IntPtr TypeName(IntPtr L, int tp);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void PushCClosure(IntPtr L, IntPtr fn, int n);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void PushNumber(IntPtr L, double n);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void PushLString(IntPtr L, byte[] s, nuint len);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void FieldOp(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate int PCall(IntPtr L, int nargs, int nresults, int errfunc);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate double ToNumber(IntPtr L, int idx);

    internal static readonly IntOfState gettop;
    internal static readonly VoidOfIndex settop;
    internal static readonly IntOfIndex type;
    internal static readonly IntOfIndex toboolean;
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Calling tolstring on a numeric key itself changes it and breaks the traversal.
    /// </summary>
    internal static readonly IntOfIndex next;
    internal static readonly VoidOfIndex pushvalue;
    internal static readonly PtrOfIndex topointer;
    internal static readonly ToLString tolstring;
    internal static readonly TypeName typename;
    internal static readonly PushCClosure pushcclosure;
    internal static readonly PushNumber pushnumber;
    internal static readonly PushLString pushlstring;
    internal static readonly FieldOp getfield;
    internal static readonly FieldOp setfield;
    /// <summary>
    /// Returns 0 on success; otherwise the function and its arguments are replaced by one error
    /// value.
    /// </summary>
    internal static readonly PCall pcall;
    internal static readonly ToNumber tonumber;
    private static readonly VoidOfState pushnilFn;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidOfState(IntPtr L);

    static LuaApi()
    {
        LuaLibrary.EnsureLoaded();
        // EnsureLoaded must come first, because LoadedFrom is read here. Loading the same path
        // yields the module already in the process, so these calls share its code with the binding
        // layer.
        var lib = NativeLibrary.Load(LuaLibrary.LoadedFrom!);
        // A missing export throws here, which fails the type initializer and makes every later use
        // of the class throw too.
        T F<T>(string name) where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));
        gettop = F<IntOfState>("lua_gettop");
        settop = F<VoidOfIndex>("lua_settop");
        type = F<IntOfIndex>("lua_type");
        toboolean = F<IntOfIndex>("lua_toboolean");
        next = F<IntOfIndex>("lua_next");
        pushvalue = F<VoidOfIndex>("lua_pushvalue");
        topointer = F<PtrOfIndex>("lua_topointer");
        tolstring = F<ToLString>("lua_tolstring");
        typename = F<TypeName>("lua_typename");
        pushcclosure = F<PushCClosure>("lua_pushcclosure");
        pushnumber = F<PushNumber>("lua_pushnumber");
        pushlstring = F<PushLString>("lua_pushlstring");
        getfield = F<FieldOp>("lua_getfield");
        setfield = F<FieldOp>("lua_setfield");
        pcall = F<PCall>("lua_pcall");
        tonumber = F<ToNumber>("lua_tonumber");
        pushnilFn = F<VoidOfState>("lua_pushnil");
    }

    internal static void pushnil(IntPtr L) => pushnilFn(L);

    /// <summary>
    /// A negative settop index counts from the top: popping 2 calls settop(-3), which leaves the
    /// third value from the top as the new top.
    /// </summary>
    internal static void pop(IntPtr L, int n) => settop(L, -n - 1);

    /// <summary>
    /// Upvalue pseudo-indices lie just below the globals index, so upvalue 1 is -10003.
    /// </summary>
    internal static int upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>The string at the index (no conversion of numbers in place: the caller passes a copy).</summary>
    internal static string ReadString(IntPtr L, int idx)
    {
        // Lua owns the returned memory, so it is copied to a managed string while the value is
        // still on the stack. The explicit length keeps embedded zero bytes; a value that is
        // neither string nor number gives a null pointer and so an empty string.
        var p = tolstring(L, idx, out var len);
        return p == IntPtr.Zero ? string.Empty : Marshal.PtrToStringUTF8(p, (int)len);
    }

    internal static void PushString(IntPtr L, string s)
    {
        // The length passed is the UTF-8 byte count, not s.Length: "é" is one char but two bytes.
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        pushlstring(L, bytes, (nuint)bytes.Length);
    }

    internal static string TypeNameOf(IntPtr L, int idx) =>
        Marshal.PtrToStringUTF8(typename(L, type(L, idx))) ?? "?";
}
