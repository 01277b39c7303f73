using System.Globalization;
using System.Text;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;
using Tidewater.Lua.Values;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Lua;

/// <summary>
/// The Lua globals print_log, print_warning and print_error: every argument dumped (tables down to three
/// levels below the argument), joined by four spaces, written as one line at plain, warning or error level.
/// They are raw stack functions of the binding layer, so a host failure is raised in the calling script.
/// </summary>
public static class LuaLog
{
    private const int MaxDepth = 4;

    [ThreadStatic] private static StringBuilder? builder;

    /// <summary>Registers print_log, print_warning and print_error, in that order.</summary>
    public static void OpenLibs(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Register(new LuaExports()
            .RawFunction("print_log", PrintLog)
            .RawFunction("print_warning", PrintWarning)
            .RawFunction("print_error", PrintError));
    }

    /// <summary>print_log: plain level.</summary>
    public static int PrintLog(LuaStack l)
    {
        EngineLog.Info(FormatPrint(l));
        return 0;
    }

    /// <summary>print_warning: warning level.</summary>
    public static int PrintWarning(LuaStack l)
    {
        EngineLog.Warning(FormatPrint(l));
        return 0;
    }

    /// <summary>print_error: error level.</summary>
    public static int PrintError(LuaStack l)
    {
        EngineLog.Error(FormatPrint(l));
        return 0;
    }

    /// <summary>Every argument on the stack dumped, joined with four spaces; empty without arguments.</summary>
    public static string FormatPrint(LuaStack l)
    {
        var sb = builder ??= new StringBuilder(256);
        sb.Clear();
        var n = l.Top;
        for (var i = 1; i <= n; i++)
        {
            if (i > 1)
                sb.Append("    ");
            sb.Append(PrintVariable(l, i, 0));
        }
        return sb.ToString();
    }

    /// <summary>The dump of the value at stack index <paramref name="i"/> (<paramref name="depth"/> 0 for an argument).</summary>
    public static string PrintVariable(LuaStack l, int i, int depth)
    {
        if (i < 0 && i > -10000)
            i = l.Top + i + 1;
        switch (l.TypeOf(i))
        {
            case LuaType.String:
            case LuaType.Number:
                return l.ToText(i)!;
            case LuaType.Nil:
            case LuaType.None:
                return "nil";
            case LuaType.Boolean:
                return l.ToBoolean(i) ? "true" : "false";
            case LuaType.Table:
                return depth >= MaxDepth ? "{...}" : DumpTable(l, i, depth);
            default:
                var p = l.ToPointer(i);
                if (p == IntPtr.Zero)
                    return "nil";
                return string.Format(CultureInfo.InvariantCulture, "{0}:0x{1}", l.TypeName(i),
                    ((ulong)p).ToString("X", CultureInfo.InvariantCulture));
        }
    }

    private static string DumpTable(LuaStack l, int i, int depth)
    {
        var top = l.Top;
        var sb = new StringBuilder("{");
        l.PushValue(i);
        var table = top + 1;
        var first = true;
        l.PushNil();
        while (l.Next(table))
        {
            var key = PrintVariable(l, -2, depth + 1);
            var value = PrintVariable(l, -1, depth + 1);
            sb.AppendFormat(CultureInfo.InvariantCulture, first ? "{0} = {1}" : ", {0} = {1}", key, value);
            first = false;
            l.Pop(1);
        }
        l.SetTop(top);
        return sb.Append('}').ToString();
    }

    /// <summary>The text of Lua's debug.traceback, called protected with no arguments.</summary>
    public static string GetStackTrace(LuaStack l)
    {
        var top = l.Top;
        try
        {
            if (l.RawGetGlobal("debug"u8) != LuaType.Table || l.RawGetField(-1, "traceback"u8) != LuaType.Function)
                return string.Empty;
            if (!l.CallProtected(0, 1))
                return string.Empty;
            return l.TypeOf(-1) == LuaType.String ? l.ToText(-1) ?? string.Empty : string.Empty;
        }
        finally
        {
            // leave the stack as found: the main stack stays balanced between host calls
            l.SetTop(top);
        }
    }
}
