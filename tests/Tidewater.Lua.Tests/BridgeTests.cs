/*
 * Runs short Lua chunks against host types exported to a state, then checks both what the script
 * got back and what changed on the host. Most tests take their state from Exports.NewState, which
 * supplies the Tidewater.* and Calc tables the chunks use, while the last one registers its own
 * delegates. Each test disposes its state, but the static members of Probe belong to the process,
 * so a value a script writes there outlives the Lua state. Lua numbers come back as doubles, which
 * is why whole results are compared with literals such as 17.0.
 */
using Tidewater.Lua.Bridge;

namespace Tidewater.Lua.Tests;

public class BridgeTests
{
    /// <summary>
    /// The counter starts at 4, Step(3) makes it 7 and the Lua-side addition writes back 17, so
    /// Twice reads 34. Returning the properties after the writes shows that both the setter and the
    /// getter reached the same host object.
    /// </summary>
    [Fact]
    public void Instances_expose_methods_properties_and_fields_for_reading_and_writing()
    {
        using var s = Exports.NewState();
        var r = s.DoString("""
            local c = Tidewater.Counter.New(4)
            c:Step(3)
            c.Value = c.Value + 10
            c.Name = "renamed"
            return c.Value, c.Twice, c.Name, c.Fixed, c:Add(0.25, 0.5)
            """);
        Assert.Equal(new object?[] { 17.0, 34.0, "renamed", 11.0, 0.75 }, r);
    }

    /// <summary>
    /// The writes are checked twice, by reading back through the class table and then on Probe
    /// itself, so a value that was only stored in the Lua table would fail the later asserts.
    /// </summary>
    [Fact]
    public void Static_members_read_and_write_through_the_class_table()
    {
        using var s = Exports.NewState();
        var r = s.DoString("""
            local P = Tidewater.Probe
            P.Version = 8
            P.Title = "t2"
            return P.Version, P.Title, P.Limit, P.ReadOnlyValue, Calc.Add(1, 2)
            """);
        Assert.Equal(new object?[] { 8.0, "t2", 99.0, 42.0, 3.0 }, r);
        Assert.Equal(8, Probe.Version);
        Assert.Equal("t2", Probe.Title);
    }

    /// <summary>
    /// A dot call passes its first argument as self, so c.Step(1) complains about a number as self
    /// and not about a missing argument. 2^40 is 1099511627776, beyond the int range, and has to be
    /// refused, not wrapped. Rows that first make a good c:Step(1) call check that an earlier
    /// success does not let a wrong self through afterwards.
    /// </summary>
    [Theory]
    [InlineData("return Tidewater.Probe.Nope", "'Nope' is not a member of Tidewater.Probe")]
    [InlineData("return Tidewater.Counter.New().Nope", "'Nope' is not a member of Tidewater.Lua.Tests.Counter")]
    [InlineData("Tidewater.Counter.New().Twice = 3", "cannot set 'Twice' on Tidewater.Lua.Tests.Counter")]
    [InlineData("Tidewater.Counter.New().Fixed = 3", "cannot set 'Fixed'")]
    [InlineData("Tidewater.Probe.ReadOnlyValue = 3", "cannot set 'ReadOnlyValue'")]
    [InlineData("local c = Tidewater.Counter.New() c.Step(1)", "'Step' must be called on an object (use ':'), got number as self")]
    [InlineData("local c = Tidewater.Counter.New() c.Step({}, 1)", "must be called on an object")]
    [InlineData("Tidewater.Counter.New():Step('many')", "bad argument #1 to 'Step' (number expected, got string)")]
    [InlineData("Tidewater.Counter.New('x')", "no overload of 'New' takes (string)")]
    // self that is some other userdata, or another host type, after a good call has been made
    [InlineData("local c = Tidewater.Counter.New() c:Step(1) c.Step(newproxy(), 1)", "'Step' must be called on an object (use ':'), got userdata as self")]
    [InlineData("local c = Tidewater.Counter.New() c:Step(1) c.Step(Calc.New(), 1)", "'Step' needs a Counter as self, got Calc")]
    // number parameters are type-tested in the Lua wrapper; what fails the test gets the full host check
    [InlineData("Tidewater.Counter.New():Step('5')", "bad argument #1 to 'Step' (number expected, got string)")]
    [InlineData("Tidewater.Counter.New():Step()", "bad argument #1 to 'Step' (number expected, got nil)")]
    [InlineData("Tidewater.Counter.New():Step(2^40)", "bad argument #1 to 'Step' (number 1099511627776 does not fit int)")]
    [InlineData("Calc.Add(1, true)", "bad argument #2 to 'Add' (number expected, got boolean)")]
    public void Misuse_from_Lua_is_a_clear_error_at_the_calling_line(string chunk, string expected)
    {
        using var s = Exports.NewState();
        // The leading @ makes Lua treat the chunk name as a file name, giving messages the prefix
        // misuse.lua:1: that is asserted below. That prefix proves the error is attributed to the
        // script's line and not to a wrapper around the host call.
        var e = Assert.Throws<LuaException>(() => s.DoString(chunk, "@misuse.lua"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("misuse.lua:1:", e.Message);
        Assert.Equal(0, s.Top);
    }

    /// <summary>
    /// Alternating a and b gives 1 + 1 + 1 = 3 and 100 + 1 = 101. The loop then drops and collects
    /// a counter before making the next, so a new userdata may land where an old one was. Each
    /// Step(1000) must still return 1000 + i, which a self lookup remembered from a collected
    /// object would get wrong.
    /// </summary>
    [Fact]
    public void Calls_reach_the_right_object_when_self_changes_and_when_userdata_are_collected()
    {
        using var s = Exports.NewState();
        var r = s.DoString("""
            local a, b = Tidewater.Counter.New(1), Tidewater.Counter.New(100)
            a:Step(1) b:Step(1) a:Step(1)
            local ra, rb = a.Value, b.Value
            a = nil
            collectgarbage() collectgarbage()
            local out = { ra, rb }
            for i = 1, 20 do
              local c = Tidewater.Counter.New(i)
              out[#out + 1] = c:Step(1000)
              c = nil
              collectgarbage() collectgarbage()
            end
            out[#out + 1] = b:Step(1)
            return unpack(out)
            """);
        var expected = new List<object?> { 3.0, 101.0 };
        for (var i = 1; i <= 20; i++)
            expected.Add(1000.0 + i);
        expected.Add(102.0);
        Assert.Equal(expected, r);
        // Only b is still counted: a and the loop's counters were collected inside the chunk, and
        // no full collection has run since b went out of scope.
        Assert.Equal(1, s.LiveObjectCount);
    }

    /// <summary>
    /// The shared counter prints as Counter(5) and the other one is also made with 5, so a == other
    /// being false shows that equality goes by host object and not by value. rawequal ignores
    /// metamethods, so its true result means both calls returned the very same userdata.
    /// </summary>
    [Fact]
    public void One_userdata_per_host_object_and_tostring_shows_the_type()
    {
        using var s = Exports.NewState();
        var r = s.DoString("""
            local P = Tidewater.Probe
            local a, b = P.Same(), P.Same()
            local other = Tidewater.Counter.New(5)
            return a == b, rawequal(a, b), a == other, tostring(a)
            """);
        Assert.Equal(new object?[] { true, true, false, "Tidewater.Lua.Tests.Counter: Counter(5)" }, r);
        Assert.Same(Probe.Shared, s.DoString("return Tidewater.Probe.Same()")[0]);
    }

    [Fact]
    public void Collected_userdata_release_their_handles()
    {
        using var s = Exports.NewState();
        s.Collect();
        var before = s.LiveObjectCount;
        s.DoString("for i = 1, 500 do local c = Tidewater.Counter.New(i) end");
        // The collector may run during the loop and release some of the 500 counters early, so the
        // bound leaves room for 100 of them.
        Assert.True(s.LiveObjectCount >= before + 400);
        s.Collect();
        Assert.Equal(before, s.LiveObjectCount);
    }

    /// <summary>
    /// The three callbacks differ in parameter count and types. Sum4 weights its arguments by
    /// decimal place, so 1234 shows that 1, 2, 3 and 4 arrived in that order; swapped arguments
    /// would change the digits.
    /// </summary>
    [Fact]
    public void Lua_functions_become_delegates_of_any_type()
    {
        using var s = Exports.NewState();
        var r = s.DoString("""
            local c = Tidewater.Counter.New(6)
            return c:Format(function(name, v) return name .. "=" .. v end),
                   c:Apply(function(v) return v * 7 end),
                   c:Sum4(function(a, b, c2, d) return a * 1000 + b * 100 + c2 * 10 + d end)
            """);
        Assert.Equal(new object?[] { "counter=6", 42.0, 1234.0 }, r);
    }

    [Fact]
    public void A_delegate_holds_its_Lua_function_until_released()
    {
        using var s = Exports.NewState();
        s.DoString("hits = 0");
        // The baseline is taken after hits exists and before the closure is handed over, so the
        // one extra entry counted below is the reference that keeps the function alive through the
        // collection.
        var baseline = s.CountRegistryEntries();
        s.DoString("Tidewater.Probe.Hold(function() hits = hits + 1 end)");
        s.Collect();
        Assert.Equal(baseline + 1, s.CountRegistryEntries());
        var held = Probe.Held!;
        held();
        held();
        Assert.Equal(2.0, s.GetGlobal("hits"));

        // Release drops the registry entry, after which invoking the delegate throws instead of
        // reaching Lua. A delegate that was not made from a Lua function is answered with false,
        // not an exception.
        Assert.True(LuaDelegate.Release(held));
        Assert.Equal(baseline, s.CountRegistryEntries());
        Assert.Throws<ObjectDisposedException>(() => held());
        Assert.False(LuaDelegate.Release(new Action(() => { })));
    }

    /// <summary>
    /// The handler receives the counter's new total: 2 after Step(2), then 5 after Step(3). Step(4)
    /// comes after the removal and must leave seen at two entries. Removing the same function again
    /// returns false.
    /// </summary>
    [Fact]
    public void Events_add_and_remove_Lua_handlers()
    {
        using var s = Exports.NewState();
        var c = new Counter();
        s.SetGlobal("c", c);
        var r = s.DoString("""
            seen = {}
            handler = function(v) seen[#seen + 1] = v end
            c.Changed:Add(handler)
            c:Step(2)
            c:Step(3)
            local removed = c.Changed:Remove(handler)
            local again = c.Changed:Remove(handler)
            c:Step(4)
            return #seen, seen[1], seen[2], removed, again
            """);
        Assert.Equal(new object?[] { 2.0, 2.0, 5.0, true, false }, r);

        // subscribing and unsubscribing leaves nothing behind in the registry
        s.Collect();
        // Collecting first keeps leftovers of the chunk above out of the baseline. The 200
        // additions are matched by 200 removals of the same global function, so the count must
        // return to this value and the closing Step(1) must add nothing to seen.
        var baseline = s.CountRegistryEntries();
        s.DoString("for i = 1, 200 do c.Changed:Add(handler) end for i = 1, 200 do c.Changed:Remove(handler) end c:Step(1)");
        s.Collect();
        Assert.Equal(baseline, s.CountRegistryEntries());
        Assert.Equal(2.0, s.DoString("return #seen")[0]);

        s.DoString("""
            said = nil
            Tidewater.Counter.Announced:Add(function(t) said = t end)
            Tidewater.Counter.Announce("hi")
            """);
        Assert.Equal("hi", s.GetGlobal("said"));
    }

    [Fact]
    public void Host_delegates_can_be_exported_as_functions()
    {
        using var s = new LuaState();
        var log = new List<string>();
        // A dotted name places the function inside a table, so util.twice is called as a field of
        // util. The number 2 passed to print_log arrives as the string "2", because the delegate's
        // parameter is a string.
        s.Register(new LuaExports()
            .Function("print_log", new Action<string>(log.Add))
            .Function("util.twice", new Func<int, int>(v => v * 2)));
        var r = s.DoString("print_log('one') print_log(2) return util.twice(21)");
        Assert.Equal(42.0, r[0]);
        Assert.Equal(["one", "2"], log);
    }
}
