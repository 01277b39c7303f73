using Tidewater.Host.Hosting;
using Tidewater.Host.Lua;
using Tidewater.Host.Tests.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Hosting;

/// <summary>The start-up registration of the export list into a throwaway state.</summary>
public sealed class LuaWarmUpTests
{
    [Fact]
    public void It_runs_once_a_process_and_a_state_made_after_it_converts_value_types_through_the_exports()
    {
        var first = LuaWarmUp.Start();
        Assert.Same(first, LuaWarmUp.Start());
        LuaWarmUp.WaitUntilOver();
        Assert.True(first.IsCompletedSuccessfully);

        // the game's own state, made as the boot makes it, after the warm-up read every member table
        LuaValueTypes.Register();
        using var state = new LuaState();
        state.Register(HostExports.Build());
        ScriptBundles.OpenValueTypes(state);
        // a value type comes out as the Lua value table, not as a host object
        var back = state.DoString("local v = Tidewater.Engine.Input.MousePosition return getmetatable(v) == Vector2, type(v.x), type(v.y)", "check");
        Assert.Equal([true, "number", "number"], back);
    }
}
