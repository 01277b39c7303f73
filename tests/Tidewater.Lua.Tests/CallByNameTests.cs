/*
 * Calls Lua functions through dotted global names and checks how the name is resolved, how
 * failures surface and what a call allocates. One form of CallByName takes the arguments directly
 * and returns whether a function was found; the other takes an argument list and returns the
 * results, or null when there is none.
 */
namespace Tidewater.Lua.Tests;

public class CallByNameTests
{
    /// <summary>
    /// Func is replaced first as a field and then along with the whole Mod table, so a function or
    /// table remembered from an earlier call would append the wrong text. Inherited.Func exists
    /// only through __index. Missing names, and a global that is a plain table, return false and do
    /// not throw.
    /// </summary>
    [Fact]
    public void A_call_by_name_sees_a_replaced_function_at_once_and_follows_metamethods()
    {
        using var s = new LuaState();
        s.DoString("""
            seen = {}
            Mod = { Func = function(a, b) seen[#seen + 1] = "first " .. a .. b end }
            Inherited = setmetatable({}, { __index = { Func = function(a) seen[#seen + 1] = "inherited " .. a end } })
            """);
        Assert.True(s.CallByName("Mod.Func", 1, "x"));
        s.DoString("Mod.Func = function(a, b) seen[#seen + 1] = 'second ' .. a .. b end");
        Assert.True(s.CallByName("Mod.Func", 2, "y"));
        s.DoString("Mod = { Func = function() seen[#seen + 1] = 'third' end }");
        Assert.True(s.CallByName("Mod.Func"));
        Assert.True(s.CallByName("Inherited.Func", "true"));
        Assert.False(s.CallByName("Mod.Missing", 1));
        Assert.False(s.CallByName("Nope.Func"));
        Assert.False(s.CallByName("seen"));
        // Passing "#" makes select return the number of arguments after it, here 2.
        Assert.Equal(new object?[] { 2.0 }, s.CallByName("select", ["#", 1, 2]));
        Assert.Null(s.CallByName("Nope", []));
        using var seen = s.GetTable("seen")!;
        Assert.Equal(["first 1x", "second 2y", "third", "inherited true"], seen.Pairs().Select(p => (string)p.Value!));
        Assert.Equal(0, s.Top);
    }

    [Fact]
    public void Errors_of_a_call_by_name_carry_the_traceback()
    {
        using var s = new LuaState();
        s.DoString("Mod = {} function Mod.Boom(n) error('boom ' .. n) end", "@mod.lua");
        var e = Assert.Throws<LuaException>(() => s.CallByName("Mod.Boom", 3));
        Assert.Equal("mod.lua:1: boom 3", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Equal(0, s.Top);
    }

    [Fact]
    public void Typed_calls_by_name_allocate_nothing_in_steady_state()
    {
        using var s = new LuaState();
        s.DoString("Frame = { n = 0 } function Frame.Update(dt, udt) Frame.n = Frame.n + dt + udt end function Tick() end");
        // The warm-up lets one-time costs occur before measuring, so the limit of 1024 bytes over
        // 20,000 calls leaves less than a byte per call.
        for (var i = 0; i < 100; i++)
        {
            s.CallByName("Frame.Update", 0.5, 0.5f);
            s.CallByName("Tick");
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            s.CallByName("Frame.Update", 0.5, 0.5f);
            s.CallByName("Tick");
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024, $"{allocated} bytes over 20,000 calls");
        // Each Update adds 0.5 + 0.5 = 1, and 100 warm-up calls plus 10,000 measured ones give
        // 10,100, proving that no call was skipped.
        Assert.Equal(10_100.0, s.DoString("return Frame.n")[0]);
    }
}
