namespace Tidewater.Lua.Tests;

/// <summary>A script's failing finalizer never raises: not into the host while it pushes arguments outside
/// a protected call (LuaJIT would panic), and not into whichever chunk runs the collection step.</summary>
public class FinalizerTests
{
    // Each row installs one failing finalizer on a fresh object kept in held[i].
    public static TheoryData<string, string> Installs => new()
    {
        { "newproxy", "local p = newproxy(true); getmetatable(p).__gc = function() error('fin ' .. i) end; return p" },
        { "replaced __gc", "local p = newproxy(true); local mt = getmetatable(p); mt.__gc = function() end; mt.__gc = function() error('fin ' .. i) end; return p" },
        { "shared metatable", "local a = newproxy(true); getmetatable(a).__gc = function() error('fin ' .. i) end; return { a, newproxy(a) }" },
        { "debug.getmetatable", "local p = newproxy(true); debug.getmetatable(p).__gc = function() error('fin ' .. i) end; return p" },
        { "debug.setmetatable", "local p = newproxy(false); debug.setmetatable(p, { __gc = function() error('fin ' .. i) end }); return p" },
        { "ffi.gc", "local ffi = require('ffi'); return ffi.gc(ffi.new('int[1]'), function() error('fin ' .. i) end)" },
        { "ffi.metatype", "local ffi = require('ffi'); T = T or ffi.metatype('struct { int x; }', { __gc = function() error('fin') end }); return T()" },
        { "error object", "local p = newproxy(true); getmetatable(p).__gc = function() error({ code = i }) end; return p" },
    };

    [Theory]
    [MemberData(nameof(Installs))]
    public void A_failing_finalizer_is_logged_with_its_traceback_and_raises_nowhere(string kind, string install)
    {
        using var s = new LuaState();
        var log = new List<string>();
        s.ErrorSink = log.Add;
        s.DoString($$"""
            function make(i) {{install}} end
            held = {}
            for i = 1, 300 do held[i] = make(i) end
            function echo(a, b) return #a + #b end
            """, "@fin.lua");
        s.DoString("held = nil");

        // Host pushes that allocate (path lookups, long string arguments) run collection steps outside any
        // protected call; the finalizers run there and must not raise.
        var filler = new string('x', 16_384);
        var duringPushes = 0;
        for (var i = 0; i < 4000 && log.Count == 0; i++)
        {
            using var echo = s.GetFunction("echo")!;
            // distinct every time: an equal string is interned already and allocates nothing
            var a = filler + i;
            Assert.Equal(2.0 * a.Length + 1, echo.Call(a, a + "!")[0]);
            duringPushes = log.Count;
        }
        Assert.True(duringPushes > 0, $"{kind}: no collection step ran during the host's pushes");

        // A chunk that runs the rest of the collection is not handed their errors.
        Assert.Equal(true, s.DoString("collectgarbage(); collectgarbage(); return true")[0]);
        Assert.NotEmpty(log);
        Assert.All(log, m =>
        {
            Assert.StartsWith("Lua finalizer error: ", m);
            Assert.Contains("stack traceback:", m);
        });
        if (kind != "error object" && kind != "ffi.metatype")
            Assert.Contains(log, m => m.Contains("fin.lua:1: fin "));
        Assert.Equal(0, s.Top);
        Assert.Equal(5.0, s.DoString("return #'hello'")[0]);
    }

    [Fact]
    public void Scripts_still_see_and_use_their_metatables()
    {
        using var s = new LuaState();
        var r = s.DoString("""
            local p = newproxy(true)
            local mt = getmetatable(p)
            local ran = false
            mt.__index = function(_, k) return k .. "!" end
            mt.__gc = function() ran = true end
            local q = newproxy(p)
            return p.hi, mt.__gc ~= nil, getmetatable(q) == mt, debug.getmetatable(p) == mt, type(newproxy(false))
            """);
        Assert.Equal(["hi!", true, true, true, "userdata"], r);
        var ran = s.DoString("""
            local count = 0
            for i = 1, 10 do local p = newproxy(true); getmetatable(p).__gc = function() count = count + 1 end end
            collectgarbage(); collectgarbage()
            return count
            """);
        Assert.Equal(10.0, ran[0]);
    }
}
