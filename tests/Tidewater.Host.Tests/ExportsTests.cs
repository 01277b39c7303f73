/*
 * Registers the framework, core and utility exports on a fresh Lua state and runs short scripts
 * against them, comparing what Lua returns with the host's own values. The three groups are
 * collected in one LuaExports object, which must be filled before it is registered.
 */
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Tests;

public sealed class ExportsTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly LuaState _lua = new();

    public ExportsTests()
    {
        var exports = new LuaExports();
        FrameworkExports.AddTo(exports);
        CoreExports.AddTo(exports);
        UtilExports.AddTo(exports);
        _lua.Register(exports);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void Lua_reads_the_configuration_and_writes_its_variables()
    {
        var r = _lua.DoString("""
            local c = Tidewater.AppConst
            c.UserId = "u1"
            c.SocketPort = 8100
            return c.AppVersion, c.GetUpdateUrl, c.ExtName, c.AppPrefix
            """);

        // Lua numbers come back as doubles, hence 4251.0 for an integer setting.
        Assert.Equal([4251.0, "http://127.0.0.1:6688/dev/update", "", "Tidewater_"], r);
        Assert.Equal("u1", AppConst.UserId);
        Assert.Equal(8100, AppConst.SocketPort);
        // Lua wrote to static members, which outlive this state, so they are reset for later
        // tests.
        AppConst.UserId = string.Empty;
        AppConst.SocketPort = 0;
    }

    [Fact]
    public void Lua_calls_the_utility_library()
    {
        // Uid keeps the part after the last underscore, and the length of a missing file is the
        // string "0" rather than an error.
        var r = _lua.DoString("""
            local u = Tidewater.Util
            return u.md5(""), u.Uid("a_b_c"), u.GetFileLength(u.DataPath .. "/none"), u.PlatformID()
            """);

        Assert.Equal(["d41d8cd98f00b204e9800998ecf8427e", "c", "0", 2.0], r);
    }

    [Fact]
    public void Lua_sees_the_framework_classes()
    {
        var r = _lua.DoString("return Tidewater.PanelManager ~= nil, Tidewater.TimerManager ~= nil, Tidewater.LuaBehaviour ~= nil, Base ~= nil, Manager ~= nil, View ~= nil");

        Assert.All(r, v => Assert.Equal(true, v));
    }
}
