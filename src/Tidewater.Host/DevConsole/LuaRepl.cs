using System.Text;
using Tidewater.Host.Lua;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;

namespace Tidewater.Host.DevConsole;

/// <summary>
/// Evaluates console input in the game's own Lua state: an expression shows its values, a statement runs.
/// Results are dumped as the log functions dump them; errors come back with their traceback. A count hook
/// stops input that runs past <see cref="TimeLimitSeconds"/>, and <c>os.exit</c> is unavailable while the
/// input runs, so no input can take the host down. Input over <see cref="MaxInputLength"/> is refused and
/// output is cut at <see cref="MaxOutputLength"/>.
/// </summary>
public sealed class LuaRepl
{
    public const int MaxInputLength = 256 * 1024;

    public const int MaxOutputLength = 64 * 1024;

    private const string DumpGlobal = "__tidewater_console_dump";

    // The hook checks the clock every thousand instructions; compiled traces are left while a hook is set.
    private const string Helper = """
        local dump = ...
        local function pack(...) return { n = select("#", ...), ... } end
        return function(src, seconds)
          local f, err = loadstring("return " .. src, "=console")
          if not f then
            f, err = loadstring(src, "=console")
            if not f then
              if string.find(err, "<eof>", 1, true) then return "incomplete", err end
              return "syntax", err
            end
          end
          local exit = os.exit
          os.exit = function() error("os.exit is not available from the console", 2) end
          local oldhook, oldmask, oldcount = debug.gethook()
          local deadline = os.clock() + seconds
          local stopped = false
          debug.sethook(function()
            if os.clock() > deadline then
              stopped = true
              debug.sethook()
              error("interrupted: the input ran longer than " .. seconds .. " s and was stopped", 2)
            end
          end, "", 1000)
          local r = pack(xpcall(f, debug.traceback))
          debug.sethook(oldhook, oldmask, oldcount)
          os.exit = exit
          if stopped then return "interrupted", tostring(r[2]) end
          if not r[1] then return "error", tostring(r[2]) end
          if r.n < 2 then return "ok", "" end
          return "ok", dump(unpack(r, 2, r.n))
        end
        """;

    private LuaState? _state;
    private LuaFunction? _eval;

    /// <summary>How long one input may run.</summary>
    public double TimeLimitSeconds { get; set; } = 2.0;

    /// <summary>Evaluates <paramref name="source"/> in <paramref name="state"/>; never throws for anything the input does.</summary>
    public ReplResult Evaluate(LuaState? state, string source)
    {
        if (state is null || state.IsClosed)
            return new ReplResult(ReplOutcome.Refused, "Lua is not running yet (the patcher or the boot is still on).");
        source ??= string.Empty;
        if (source.Length > MaxInputLength)
            return new ReplResult(ReplOutcome.Refused, $"input of {source.Length} characters refused (the limit is {MaxInputLength})");
        try
        {
            var eval = EvalFor(state);
            var r = eval.Call(source, TimeLimitSeconds);
            var kind = r.Length > 0 ? r[0] as string : null;
            var text = Cut(r.Length > 1 ? r[1] as string ?? string.Empty : string.Empty);
            return kind switch
            {
                "ok" => new ReplResult(ReplOutcome.Ok, text),
                "error" => new ReplResult(ReplOutcome.Error, text),
                "interrupted" => new ReplResult(ReplOutcome.Interrupted, text),
                "syntax" => new ReplResult(ReplOutcome.SyntaxError, text),
                "incomplete" => new ReplResult(ReplOutcome.Incomplete, text),
                _ => new ReplResult(ReplOutcome.Error, "the console's evaluator answered " + (kind ?? "nothing")),
            };
        }
        catch (LuaException e)
        {
            return new ReplResult(ReplOutcome.Error, Cut(e.Message));
        }
        catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException or ArgumentException)
        {
            return new ReplResult(ReplOutcome.Error, Cut(e.GetType().Name + ": " + e.Message));
        }
    }

    private LuaFunction EvalFor(LuaState state)
    {
        if (_eval is not null && ReferenceEquals(_state, state))
            return _eval;
        _eval?.Dispose();
        using var dump = DumpFunction(state);
        using var loaded = state.LoadBuffer(Encoding.UTF8.GetBytes(Helper), "=console helper");
        var made = loaded.Call(dump);
        _eval = made.Length > 0 && made[0] is LuaFunction f ? f : throw new InvalidOperationException("the console's evaluator did not load");
        _state = state;
        return _eval;
    }

    /// <summary>A Lua function that returns the log dump of its arguments (joined by four spaces).</summary>
    public static LuaFunction DumpFunction(LuaState state)
    {
        state.Register(new LuaExports().RawFunction(DumpGlobal, stack =>
        {
            stack.PushString(LuaLog.FormatPrint(stack));
            return 1;
        }));
        var f = state.GetFunction(DumpGlobal) ?? throw new InvalidOperationException("the dump function did not register");
        state.SetGlobal(DumpGlobal, null);
        return f;
    }

    internal static string Cut(string text) =>
        text.Length <= MaxOutputLength ? text : text[..MaxOutputLength] + $"\n… ({text.Length - MaxOutputLength} more characters not shown)";
}
