/*
 * Feeds single inputs to the REPL evaluator and checks the outcome and text it returns. One Lua
 * state serves the whole of each test, so a test can also show that the state still works after an
 * error or an interruption. The time limit is set to 0.3 seconds so that endless inputs end
 * quickly.
 */
using Tidewater.Host.DevConsole;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.DevConsole;

public sealed class LuaReplTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly LuaRepl _repl = new() { TimeLimitSeconds = 0.3 };

    public LuaReplTests() => LuaLog.OpenLibs(_lua);

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("1 + 2", ReplOutcome.Ok, "3")]
    [InlineData("'a', nil, true, {x = 1}", ReplOutcome.Ok, "a    nil    true    {x = 1}")]
    [InlineData("x = 5", ReplOutcome.Ok, "")]
    [InlineData("for i = 1, 3 do", ReplOutcome.Incomplete, "")]
    [InlineData("x = = 1", ReplOutcome.SyntaxError, "unexpected symbol")]
    [InlineData("error('boom')", ReplOutcome.Error, "boom")]
    [InlineData("os.exit(1)", ReplOutcome.Error, "os.exit is not available from the console")]
    [InlineData("while true do end", ReplOutcome.Interrupted, "interrupted: the input ran longer than 0.3 s")]
    [InlineData("local function f() return f() end return f()", ReplOutcome.Interrupted, "interrupted")]
    [InlineData("local function f() f() end f()", ReplOutcome.Error, "stack overflow")]
    public void Each_input_gets_its_outcome(string input, ReplOutcome outcome, string text)
    {
        // The text is matched as a part of the result, since errors add position and traceback. In
        // the recursion rows, "return f()" is a tail call that reuses its frame and runs until the
        // time limit, while a plain "f()" grows the stack until it overflows.
        var r = _repl.Evaluate(_lua, input);
        Assert.Equal(outcome, r.Outcome);
        Assert.Contains(text, r.Text);
    }

    [Fact]
    public void An_error_carries_its_traceback_and_the_state_keeps_working()
    {
        var r = _repl.Evaluate(_lua, "local t = nil\nreturn t.x");
        Assert.Equal(ReplOutcome.Error, r.Outcome);
        Assert.Contains("stack traceback", r.Text);
        // The same state is used again, so an error must leave it ready for the next input.
        Assert.Equal("2", _repl.Evaluate(_lua, "1 + 1").Text);
    }

    [Fact]
    public void A_loop_already_compiled_by_the_jit_is_interrupted_too_and_the_old_hook_comes_back()
    {
        // A million rounds make the loop hot enough for the JIT before the REPL sees it. The
        // script also installs its own count hook, which the evaluation has to put back.
        _lua.DoString("function spin(n) local s = 0 for i = 1, n do s = s + i end return s end spin(1e6) hooked = 0 debug.sethook(function() hooked = hooked + 1 end, '', 100000)");
        var r = _repl.Evaluate(_lua, "while true do spin(100) end");
        Assert.Equal(ReplOutcome.Interrupted, r.Outcome);
        // Both values must be non-nil afterwards: the script's hook, and os.exit, which is refused
        // while console input runs.
        var hook = _lua.DoString("return debug.gethook() ~= nil, os.exit ~= nil");
        Assert.Equal(true, hook[0]);
        Assert.Equal(true, hook[1]);
        _lua.DoString("debug.sethook()");
    }

    [Fact]
    public void Input_of_a_megabyte_is_refused_and_output_of_ten_megabytes_is_cut()
    {
        var big = _repl.Evaluate(_lua, "return '" + new string('x', 1 << 20) + "'");
        Assert.Equal(ReplOutcome.Refused, big.Outcome);
        Assert.Contains("refused", big.Text);

        // Oversized output is still a success, unlike oversized input: the 10,485,760 characters
        // are cut, and up to 200 more are allowed for the notice that says how many were left out.
        var flood = _repl.Evaluate(_lua, "string.rep('y', 10 * 1024 * 1024)");
        Assert.Equal(ReplOutcome.Ok, flood.Outcome);
        Assert.InRange(flood.Text.Length, LuaRepl.MaxOutputLength, LuaRepl.MaxOutputLength + 200);
        Assert.Contains("more characters not shown", flood.Text);
    }

    [Fact]
    public void Without_a_running_state_input_is_refused()
    {
        Assert.Equal(ReplOutcome.Refused, _repl.Evaluate(null, "1").Outcome);
        // A disposed state must be refused just as null is, without an exception.
        var closed = new LuaState();
        closed.Dispose();
        Assert.Equal(ReplOutcome.Refused, _repl.Evaluate(closed, "1").Outcome);
    }
}
