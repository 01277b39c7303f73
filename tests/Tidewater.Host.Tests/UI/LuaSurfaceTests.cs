/*
 * Runs a Lua script against the UI types registered by UiExports, with a host that does not boot,
 * to show that scripts can construct objects, call methods and read properties.
 */
using Tidewater.Host.Hosting;
using Tidewater.Host.UI;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.UI;

public class LuaSurfaceTests
{
    [Fact]
    public void Scripts_build_and_query_ui_objects_through_the_export_list()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Host = new HostOptions { Boot = false }, ScreenWidth = 200, ScreenHeight = 100 });
        using var lua = new LuaState();
        lua.Register(UiExports.Create());
        var result = lua.DoString("""
            local g = Tidewater.UI.Graph.New()
            g:SetSize(30, 20)
            g:SetXY(5, 6)
            Tidewater.UI.UIRoot.inst:AddChild(g)
            return g.width + g.height, Tidewater.UI.UIRoot.inst.numChildren
            """);
        // 30 + 20 = 50, and the graph is the root's only child.
        Assert.Equal(50.0, Convert.ToDouble(result[0]));
        Assert.Equal(1.0, Convert.ToDouble(result[1]));
    }
}
