/*
 * Checks how library modules get into a Lua state: the bundled set, names that this build only
 * stubs, modules written by the host, and names that cannot be found. Each test makes its own
 * state, opens modules on it and then runs a script that requires them. Host modules are tried
 * both opened at once and left in package.preload until a script requires them.
 */
using Tidewater.Lua.Modules;

namespace Tidewater.Lua.Tests;

public class ModuleTests
{
    [Fact]
    public void The_standard_modules_open_in_order_and_work()
    {
        using var s = new LuaState();
        s.OpenStandardModules();
        var r = s.DoString("""
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            local text = cjson.encode({ list = { 1, 2, 3 } })
            local back = cjson.decode(text)
            local bad = safe.decode("{not json")
            local lpeg = require "lpeg"
            local digits = lpeg.C(lpeg.R("09") ^ 1)
            local socket = require "socket"
            local mime = require "mime"
            return text, back.list[3], bad == nil, digits:match("2024ad"), type(socket.gettime()),
                   (mime.b64("hi")), bit.band(0xff, 0x0f), package.loaded["cjson.safe"] == safe,
                   package.preload["socket.core"] ~= nil
            """);
        // Lua numbers arrive as double, hence 3.0 and 15.0. The pattern captures only the leading
        // digits, so "2024ad" gives "2024".
        Assert.Equal(new object?[] { "{\"list\":[1,2,3]}", 3.0, true, "2024", "number", "aGk=", 15.0, true, true }, r);
    }

    [Theory]
    [InlineData("sproto.core")]
    [InlineData("protobuf.c")]
    [InlineData("pb")]
    public void Unbuilt_modules_raise_not_available(string name)
    {
        using var s = new LuaState();
        s.OpenModule(name);
        var e = Assert.Throws<LuaException>(() => s.DoString($"local m = require '{name}' m.anything(1)", "@use.lua"));
        Assert.Equal($"use.lua:1: {name} is not available in this build", e.Message);
    }

    [Fact]
    public void Host_modules_are_registered_by_name_and_opened_each_way()
    {
        using var s = new LuaState();
        var opened = 0;
        s.RegisterHostModule("pb", (state, t) =>
        {
            // Counts how often the module table is filled.
            opened++;
            t["encode"] = state.CreateFunction(new Func<string, string>(v => "<" + v + ">"));
            t["version"] = 3;
        });
        s.OpenModule("pb");
        Assert.Equal(new object?[] { "<x>", 3.0, true }, s.DoString("return pb.encode('x'), require('pb').version, package.loaded.pb == pb"));

        s.OpenModule("pb", LuaModuleOpen.Preload);
        // Clears the cached module, since require would otherwise return it without consulting
        // package.preload.
        s.DoString("package.loaded.pb = nil");
        Assert.Equal("<y>", s.DoString("return require('pb').encode('y')")[0]);
        // One fill for each way of opening; the require calls that found the module loaded added
        // none.
        Assert.Equal(2, opened);
    }

    [Fact]
    public void Missing_native_modules_are_reported()
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaException>(() => s.OpenModule("no_such_native"));
        Assert.Contains("module 'no_such_native' not found", e.Message);
        var p = Assert.Throws<LuaException>(() => s.OpenModule("no_such.core", LuaModuleOpen.Preload));
        Assert.Contains("no_such.core", p.Message);
        // A failed open must leave nothing behind on the Lua stack.
        Assert.Equal(0, s.Top);
    }
}
