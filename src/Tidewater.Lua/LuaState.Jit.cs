namespace Tidewater.Lua;

public sealed partial class LuaState
{
    // LuaJIT places its machine code within a jump's reach of its own library; in a process whose address
    // space around the library is taken (the .NET runtime reserves large ranges), it cannot, and then every
    // hot loop tries to record a trace, fails and starts over: a loop iteration costs microseconds instead
    // of nanoseconds. A short hot loop at start shows whether a trace can be made at all; when none can,
    // the compiler is switched off and scripts run in the interpreter at its usual speed.
    private const string JitCheck = """
        local ok, jit = pcall(require, "jit")
        if not ok or type(jit) ~= "table" or not jit.status() then return false end
        local ok2, util = pcall(require, "jit.util")
        if not ok2 then return true end
        local function hot() local s = 0 for i = 1, 300 do s = s + i end return s end
        hot() hot()
        for i = 1, 64 do if util.traceinfo(i) then return true end end
        jit.off()
        jit.flush()
        return false
        """;

    /// <summary>False when LuaJIT's trace compiler is off in this state: not built in, or switched off at
    /// start because it could not place machine code in this process (scripts then run interpreted).</summary>
    public bool JitEnabled { get; private set; }

    private void CheckJit() => JitEnabled = DoString(JitCheck, "=jit check") is [true];
}
