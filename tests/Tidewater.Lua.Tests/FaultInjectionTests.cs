/*
 * Provokes failures of ten categories where Lua and the host call each other, and checks that each
 * arrives as a LuaException while the state stays usable. The Lua script defines a global
 * fault(category, i) that raises the chosen failure and healthy(a, b) that makes a normal host
 * call. One test mixes thousands of random faults in a single state; the other runs categories
 * singly and checks the message. Failing finalizers are reported through ErrorSink, which must be
 * set for them to be collected.
 */
using Tidewater.Lua.Bridge;

namespace Tidewater.Lua.Tests;

/// <summary>A host object that can be destroyed; afterwards its members refuse, as engine objects do.</summary>
public sealed class Fragile
{
    private bool destroyed;

    /// <summary>
    /// Returns its argument until Destroy has been called and throws from then on. The Lua userdata
    /// stays valid throughout, so the failure comes from the host object itself.
    /// </summary>
    public int Poke(int v) => destroyed ? throw new ObjectDisposedException(nameof(Fragile), "the object was destroyed") : v;

    public void Destroy() => destroyed = true;
}

/// <summary>Many injected faults at the Lua boundary, of every kind: none may end the process, each reaches
/// the host as an error with a Lua traceback, and the state keeps working.</summary>
public class FaultInjectionTests
{
    /// <summary>
    /// Multiplied by the ten categories this gives 11,000 rounds, enough to meet the 10,000 minimum
    /// asserted at the end.
    /// </summary>
    private const int PerCategory = 1100;

    /// <summary>
    /// The value of i also picks a variant: categories 7 and 9 switch between even and odd, and
    /// category 8 cycles through four error objects by i % 4. In category 9, error(e, 0) adds no
    /// position, so the coroutine's message passes on unchanged. Expected messages elsewhere name
    /// lines of this text, such as faults.lua:4 for the first fault, so inserting a line near the
    /// top shifts them.
    /// </summary>
    private const string Script = """
        local P, Counter, Fragile = Tidewater.Probe, Tidewater.Counter, Fragile
        local faults = {}
        -- 1 an error in a Lua callback the host calls
        faults[1] = function(i) P.Invoke(function(v) error("callback fault " .. v) end, i) end
        -- 2 a host exception in an exported call
        faults[2] = function(i) P.Throw("host fault " .. i) end
        -- 3 a wrong argument type, 4 a wrong argument count
        faults[3] = function(i) P.Int({ i }) end
        faults[4] = function(i) P.Int() end
        -- 5 nil self
        faults[5] = function(i) local c = Counter.New(i) c.Step(nil, 1) end
        -- 6 a destroyed object
        faults[6] = function(i) local f = Fragile.New() f:Destroy() f:Poke(i) end
        -- 7 deep recursion: Lua's own stack, and host -> Lua -> host nesting failing at the bottom
        faults[7] = function(i)
          if i % 2 == 0 then
            local function down(n) return down(n + 1) + 1 end
            down(1)
          else
            local function f(d) if d == 0 then error("bottom of " .. i) end return P.Nest(f, d - 1) end
            P.Nest(f, 40)
          end
        end
        -- 8 error objects that are not strings, one whose tostring fails as well
        local odd = setmetatable({}, { __tostring = function() error("tostring fails too") end })
        faults[8] = function(i)
          local k = i % 4
          if k == 0 then error({ code = i }) elseif k == 1 then error(nil) elseif k == 2 then error(odd) else error(i) end
        end
        -- 9 coroutines: a failure inside one, and a yield across a host call
        faults[9] = function(i)
          if i % 2 == 0 then
            local co = coroutine.create(function() P.Throw("in coroutine " .. i) end)
            local ok, e = coroutine.resume(co)
            error(e, 0)
          else
            coroutine.wrap(function() P.Invoke(function() coroutine.yield(1) end, i) end)()
          end
        end
        -- 10 finalizers that fail, then a normal error so the call reports too
        faults[10] = function(i)
          for k = 1, 3 do local p = newproxy(true) getmetatable(p).__gc = function() error("finalizer " .. i) end end
          collectgarbage("step", 64)
          error("after finalizers " .. i)
        end
        function fault(category, i) faults[category](i) end
        function healthy(a, b) return P.Int(a) + b end
        """;

    [Fact]
    public void Ten_thousand_faults_at_the_boundary_leave_the_process_and_the_state_working()
    {
        using var s = new LuaState();
        var logged = new List<string>();
        // The sink is set before the script runs, so that finalizer errors from any later
        // collection step land in the list.
        s.ErrorSink = logged.Add;
        s.Register(new LuaExports()
            .Add(typeof(Probe), "Tidewater.Probe")
            .Add<Counter>("Tidewater.Counter")
            .Add<Fragile>("Fragile"));
        s.DoString(Script, "@faults.lua");
        using var fault = s.GetFunction("fault")!;
        using var healthy = s.GetFunction("healthy")!;

        // A fixed seed repeats the same order of categories on each run, so a failure that depends
        // on what came before can be reproduced.
        var random = new Random(1717);
        // Categories are numbered from 1 to 10 and index the array directly, so slot 0 stays
        // unused and is skipped in the final check.
        var perCategory = new int[11];
        var total = 0;
        for (var n = 0; n < PerCategory * 10; n++)
        {
            // The upper bound of Next is exclusive, so 11 is needed to reach category 10.
            var category = random.Next(1, 11);
            var e = Assert.Throws<LuaException>(() => fault.Call(category, n));
            // what the host logs for a failed call: the message and the Lua traceback
            Assert.False(string.IsNullOrEmpty(e.Message));
            Assert.True(e.LuaTraceback?.Contains("stack traceback:") == true, $"fault {category}: {e.Message} has no traceback");
            Assert.Equal(0, s.Top);
            perCategory[category]++;
            total++;
            // Every 500 rounds a normal call goes through Lua into the host and back; for n = 500
            // it must return 503. This catches a damaged state close to the fault that caused it.
            if (n % 500 == 0)
                Assert.Equal(n + 3.0, healthy.Call(n, 3)[0]);
        }
        // A full collection runs finalizers still waiting from category 10, which has to happen
        // before the log entries are counted.
        s.Collect();

        Assert.True(total >= 10_000);
        // Random choice gives about 1,100 rounds per category, so a floor of 800 allows for uneven
        // draws yet fails if one is hardly exercised.
        Assert.All(perCategory.Skip(1), c => Assert.True(c > 800, "a category got too few faults"));
        // the failing finalizers: each logged with its traceback, none raised anywhere
        Assert.NotEmpty(logged);
        Assert.All(logged, m => Assert.Contains("stack traceback:", m));
        // A finalizer the collector reaches while a deep recursion has exhausted the Lua stack cannot even
        // start its guard; LuaJIT then drops it with that recursion's own stack overflow error. The others
        // all ran and reported.
        Assert.InRange(logged.Count, 3 * perCategory[10] * 9 / 10, 3 * perCategory[10]);
        Assert.Equal(0, s.Top);
        Assert.Equal(12.0, healthy.Call(5, 7)[0]);
    }

    /// <summary>
    /// The argument is 7 in each row, which selects the odd variants: nested host calls for
    /// category 7 and the yield across a host call for category 9.
    /// </summary>
    [Theory]
    [InlineData(1, "faults.lua:4: callback fault 7")]
    [InlineData(2, "faults.lua:6: host fault 7")]
    [InlineData(3, "bad argument #1 to 'Int' (number expected, got table)")]
    [InlineData(4, "bad argument #1 to 'Int' (number expected, got nil)")]
    [InlineData(5, "'Step' must be called on an object (use ':'), got nil as self")]
    [InlineData(6, "the object was destroyed")]
    [InlineData(7, "bottom of 7")]
    [InlineData(9, "attempt to yield across C-call boundary")]
    [InlineData(10, "after finalizers 7")]
    public void Each_kind_of_fault_names_its_cause(int category, string expected)
    {
        using var s = new LuaState();
        // Category 10 also reports its finalizer errors here; they are discarded because only the
        // error raised by the call is checked.
        s.ErrorSink = _ => { };
        s.Register(new LuaExports().Add(typeof(Probe), "Tidewater.Probe").Add<Counter>("Tidewater.Counter").Add<Fragile>("Fragile"));
        s.DoString(Script, "@faults.lua");
        using var fault = s.GetFunction("fault")!;
        var e = Assert.Throws<LuaException>(() => fault.Call(category, 7));
        Assert.Contains(expected, e.Message);
    }
}
