using Tidewater.Lua.Bridge;
using Tidewater.Lua.Values;

namespace Tidewater.Lua.Tests;

public class ErrorBoundaryTests
{
    [Fact]
    public void Lua_errors_reach_the_host_with_message_and_traceback()
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaException>(() => s.DoString("""
            local function inner() error("deep trouble") end
            local function outer() inner() end
            outer()
            """, "@boom.lua"));
        Assert.Equal("boom.lua:1: deep trouble", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("boom.lua:2: in function 'outer'", e.LuaTraceback);
        Assert.Equal(0, s.Top);
    }

    [Theory]
    [InlineData("error({code = 7})", "table: ")]
    [InlineData("error(nil)", "nil")]
    [InlineData("local x = nil; x.y = 1", "attempt to index local 'x'")]
    [InlineData("return 1 +", "unexpected symbol")]
    public void Every_kind_of_Lua_failure_becomes_a_LuaException(string chunk, string expected)
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaException>(() => s.DoString(chunk));
        Assert.Contains(expected, e.Message);
        Assert.Equal(0, s.Top);
    }

    [Fact]
    public void Host_exceptions_are_raised_in_the_calling_script()
    {
        using var s = Exports.NewState();
        var e = Assert.Throws<LuaException>(() => s.DoString("""
            local P = Tidewater.Probe
            local function go() P.Throw("the host refused") end
            go()
            """, "@caller.lua"));
        Assert.Equal("caller.lua:2: the host refused", e.Message);
        Assert.Contains("caller.lua:3: in main chunk", e.LuaTraceback);
    }

    [Fact]
    public void Thousands_of_injected_faults_leave_the_state_balanced_and_working()
    {
        using var s = Exports.NewState();
        s.DoString("""
            local P = Tidewater.Probe
            function fault(i)
              local k = i % 5
              if k == 0 then P.Throw("host fault " .. i)
              elseif k == 1 then P.ThrowNull()
              elseif k == 2 then P.Int("not a number")
              elseif k == 3 then P.Invoke(function(v) error("callback fault " .. v) end, i)
              else
                -- host -> Lua -> host -> Lua, failing at the bottom
                local function f(d) if d == 0 then error("nested fault " .. i) end return P.Nest(f, d - 1) end
                P.Nest(f, 3)
              end
            end
            function caught(n)
              local count = 0
              for i = 1, n do
                local ok, e = pcall(fault, i)
                if not ok and type(e) == "string" then count = count + 1 end
              end
              return count
            end
            """);
        using var fault = s.GetFunction("fault")!;
        var expected = new[] { "host fault", "no object here", "number expected, got string", "callback fault", "nested fault" };
        for (var i = 0; i < 2000; i++)
        {
            var e = Assert.Throws<LuaException>(() => fault.Call(i));
            Assert.Contains(expected[i % 5], e.Message);
            Assert.False(string.IsNullOrEmpty(e.LuaTraceback));
            Assert.Equal(0, s.Top);
        }
        Assert.Equal(3000.0, s.DoString("return caught(3000)")[0]);
        Assert.Equal(0, s.Top);
        Assert.Equal(5.0, s.DoString("return Tidewater.Probe.Int(5)")[0]);
    }

    [Fact]
    public void Nested_errors_keep_the_inner_message()
    {
        using var s = Exports.NewState();
        var e = Assert.Throws<LuaException>(() => s.DoString("""
            local P = Tidewater.Probe
            local function f(d) if d == 0 then error("bottom") end return P.Nest(f, d - 1) end
            P.Nest(f, 2)
            """, "@nest.lua"));
        Assert.Contains("nest.lua:2: bottom", e.Message);
        Assert.StartsWith("nest.lua:3:", e.Message);
    }

#if DEBUG
    public struct Leaky;

    private sealed class LeakyConverter : ILuaValueConverter<Leaky>
    {
        public Leaky Read(LuaStack stack, int index)
        {
            stack.PushNumber(1); // forgets to pop
            return default;
        }

        public void Push(LuaStack stack, in Leaky value) => stack.NewTable(0, 0);
    }

    public static int TakeLeaky(Leaky l) => 0;

    [Fact]
    public void The_debug_guard_reports_callbacks_that_unbalance_the_stack()
    {
        LuaValueConverters.Register(new LeakyConverter());
        using var s = new LuaState();
        s.Register(new LuaExports().Function("take", new Func<Leaky, int>(TakeLeaky)));
        var e = Assert.Throws<LuaException>(() => s.DoString("take({})"));
        Assert.Contains("stack imbalance in host function", e.Message);
    }
#endif
}
