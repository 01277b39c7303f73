/*
 * Checks that the list from HostExports.Build gives scripts the expected global paths and working
 * platform classes. Each test gets a fresh LuaState with the exports registered, next to a host
 * scope that supplies the scene and restores process-wide state afterwards.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Lua;

public sealed class HostExportsTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly LuaState _lua;

    public HostExportsTests()
    {
        // Takes no state, as the value type conversions are shared; done before the state is made.
        LuaValueTypes.Register();
        _lua = new LuaState();
        _lua.Register(HostExports.Build());
    }

    public void Dispose()
    {
        _lua.Dispose();
        _scope.Dispose();
    }

    [Theory]
    [InlineData("Tidewater.LuaHelper")]
    [InlineData("Tidewater.AppConst")]
    [InlineData("Tidewater.Util")]
    [InlineData("Tidewater.ResourceManager")]
    [InlineData("Mina.MinaClient")]
    [InlineData("TweenUtils")]
    [InlineData("Tidewater.Engine.SceneObject")]
    [InlineData("Tidewater.UI.UIRoot")]
    public void Every_subsystem_list_is_registered(string path) =>
        Assert.Equal("table", _lua.DoString($"return type({path})")[0]);

    [Fact]
    public void Scripts_build_scene_objects_and_read_the_clock_through_the_platform_classes()
    {
        // Scripts read the clock from this loop and its three frames, not from the scope's loop,
        // which is never stepped here.
        var loop = new EngineLoop();
        loop.RunFrames(3, 0.1);
        var result = _lua.DoString("""
            local go = Tidewater.Engine.SceneObject.New("from lua")
            go.Tag = "Player"
            return go.Name, Tidewater.Engine.Time.FrameCount
            """);
        Assert.Equal("from lua", result[0]);
        Assert.Equal(3.0, result[1]);
        // The leading slash searches from the scene root, so the object made by Lua is a top-level
        // one.
        Assert.Equal("Player", SceneObject.Find("/from lua")!.Tag);
    }
}
