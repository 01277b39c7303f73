using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Lua;

/// <summary>
/// The Lua globals print_log, print_warning and print_error: every argument dumped (tables down to three
/// levels below the argument), joined by four spaces, written as one line at plain, warning or error level.
/// </summary>
public static class LuaLog
{
    private const int MaxDepth = 4;

    // Kept alive for as long as the process may call them from Lua.
    private static readonly LuaApi.CFunction PrintLogFn = PrintLog;
    private static readonly LuaApi.CFunction PrintWarningFn = PrintWarning;
    private static readonly LuaApi.CFunction PrintErrorFn = PrintError;

    [ThreadStatic] private static StringBuilder? builder;

    /// <summary>Registers print_log, print_warning and print_error, in that order.</summary>
    public static void OpenLibs(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // A host failure comes back as a string and the shim raises it in the calling script, so no Lua
        // error ever unwinds through this code.
        using var shim = state.LoadBuffer(
            "local raw = ...\nreturn function(...) local err = raw(...) if err ~= nil then error(err, 2) end end"u8,
            "=LuaLog");
        Register(state, shim, "print_log", PrintLogFn);
        Register(state, shim, "print_warning", PrintWarningFn);
        Register(state, shim, "print_error", PrintErrorFn);
    }

    private static void Register(LuaState state, LuaFunction shim, string name, LuaApi.CFunction fn)
    {
        var L = state.Handle;
        LuaApi.pushcclosure(L, Marshal.GetFunctionPointerForDelegate(fn), 0);
        LuaApi.setfield(L, LuaApi.LUA_GLOBALSINDEX, "__tidewater_" + name);
        var raw = state.GetFunction("__tidewater_" + name)!;
        using (raw)
        {
            var wrapped = shim.Call(raw);
            state.SetGlobal(name, wrapped[0]);
            (wrapped[0] as IDisposable)?.Dispose();
        }
        state.SetGlobal("__tidewater_" + name, null);
    }

    /// <summary>print_log: plain level.</summary>
    public static int PrintLog(IntPtr l) => Print(l, EngineLog.Info);

    /// <summary>print_warning: warning level.</summary>
    public static int PrintWarning(IntPtr l) => Print(l, EngineLog.Warning);

    /// <summary>print_error: error level.</summary>
    public static int PrintError(IntPtr l) => Print(l, EngineLog.Error);

    private static int Print(IntPtr l, Action<string?> write)
    {
        try
        {
            write(FormatPrint(l));
            return 0;
        }
        catch (Exception e)
        {
            try
            {
                LuaApi.settop(l, 0);
                LuaApi.PushString(l, e.Message);
                return 1;
            }
            catch
            {
                return 0;
            }
        }
    }

    /// <summary>Every argument on the stack dumped, joined with four spaces; empty without arguments.</summary>
    public static string FormatPrint(IntPtr l)
    {
        var sb = builder ??= new StringBuilder(256);
        sb.Clear();
        var n = LuaApi.gettop(l);
        for (var i = 1; i <= n; i++)
        {
            if (i > 1)
                sb.Append("    ");
            sb.Append(PrintVariable(l, i, 0));
        }
        return sb.ToString();
    }

    /// <summary>The dump of the value at stack index <paramref name="i"/> (<paramref name="depth"/> 0 for an argument).</summary>
    public static string PrintVariable(IntPtr l, int i, int depth)
    {
        if (i < 0 && i > LuaApi.LUA_GLOBALSINDEX)
            i = LuaApi.gettop(l) + i + 1;
        var t = LuaApi.type(l, i);
        switch (t)
        {
            case LuaApi.LUA_TSTRING:
            case LuaApi.LUA_TNUMBER:
                // a copy, so a number key under traversal is not turned into a string in place
                LuaApi.pushvalue(l, i);
                var s = LuaApi.ReadString(l, -1);
                LuaApi.pop(l, 1);
                return s;
            case LuaApi.LUA_TNIL:
                return "nil";
            case LuaApi.LUA_TBOOLEAN:
                return LuaApi.toboolean(l, i) != 0 ? "true" : "false";
            case LuaApi.LUA_TTABLE:
                return depth >= MaxDepth ? "{...}" : DumpTable(l, i, depth);
            default:
                var p = LuaApi.topointer(l, i);
                if (p == IntPtr.Zero)
                    return "nil";
                return string.Format(CultureInfo.InvariantCulture, "{0}:0x{1}", LuaApi.TypeNameOf(l, i),
                    ((ulong)p).ToString("X", CultureInfo.InvariantCulture));
        }
    }

    private static string DumpTable(IntPtr l, int i, int depth)
    {
        var top = LuaApi.gettop(l);
        var sb = new StringBuilder("{");
        LuaApi.pushvalue(l, i);
        var table = top + 1;
        var first = true;
        LuaApi.pushnil(l);
        while (LuaApi.next(l, table) != 0)
        {
            var key = PrintVariable(l, -2, depth + 1);
            var value = PrintVariable(l, -1, depth + 1);
            sb.AppendFormat(CultureInfo.InvariantCulture, first ? "{0} = {1}" : ", {0} = {1}", key, value);
            first = false;
            LuaApi.pop(l, 1);
        }
        LuaApi.settop(l, top);
        return sb.Append('}').ToString();
    }

    /// <summary>The text of Lua's debug.traceback, called protected with no arguments.</summary>
    public static string GetStackTrace(IntPtr l)
    {
        var top = LuaApi.gettop(l);
        try
        {
            LuaApi.getfield(l, LuaApi.LUA_GLOBALSINDEX, "debug");
            if (LuaApi.type(l, -1) != LuaApi.LUA_TTABLE)
                return string.Empty;
            LuaApi.getfield(l, -1, "traceback");
            if (LuaApi.pcall(l, 0, 1, 0) != 0)
                return string.Empty;
            return LuaApi.type(l, -1) == LuaApi.LUA_TSTRING ? LuaApi.ReadString(l, -1) : string.Empty;
        }
        finally
        {
            // leave the stack as found: the main stack stays balanced between host calls
            LuaApi.settop(l, top);
        }
    }
}
