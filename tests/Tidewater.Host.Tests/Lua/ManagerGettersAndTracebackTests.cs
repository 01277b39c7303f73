/*
 * Covers two things Lua code relies on: the LuaHelper getters that hand out the host's managers,
 * and LuaLog.GetStackTrace. The getter test walks one table of getter, registry name and component
 * type before and after registering the managers. The traceback tests check the text and that the
 * Lua stack keeps its height, also when the debug library is unusable.
 */
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Net;
using Tidewater.Host.Resources;
using Tidewater.Host.Sound;
using Tidewater.Host.Translation;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Lua;

public sealed class ManagerGettersAndTracebackTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly LuaState _lua = new();

    public ManagerGettersAndTracebackTests()
    {
        // LuaLog is not opened in the state: GetStackTrace is called from C# and needs only the
        // standard debug table.
        LuaValueTypes.Register();
        _lua.Register(HostExports.Build());
    }

    public void Dispose()
    {
        _lua.Dispose();
        _scope.Dispose();
    }

    // Each manager kind on an object of its own, under its registry name, so a getter that reads the wrong
    // name or the wrong kind hands back another object or nil.
    private static readonly (string Getter, string Name, Type Kind)[] Getters =
    [
        ("GetPanelManager", ManagerName.Panel, typeof(PanelManager)),
        ("GetResManager", ManagerName.Resource, typeof(ResourceManager)),
        ("GetNetManager", ManagerName.Network, typeof(NetworkManager)),
        ("GetSoundManager", ManagerName.Sound, typeof(SoundManager)),
        ("GetGameManager", ManagerName.Game, typeof(GameManager)),
        ("GetSDKManager", ManagerName.SDK, typeof(SDKManager)),
        ("GetGoogleTranslationManager", ManagerName.GoogleTranslation, typeof(GoogleTranslationManager)),
        ("GetLuaManager", ManagerName.Lua, typeof(LuaManager)),
        ("GetObjectPoolManager", ManagerName.ObjectPool, typeof(ObjectPoolManager)),
        ("GetTimerManager", "TimeManager", typeof(TimerManager)),
    ];

    [Fact]
    public void Each_getter_hands_Lua_the_manager_of_its_registry_name_nil_when_absent_or_destroyed()
    {
        // Runs before anything is registered, so every getter must cope with an empty registry and
        // return nil.
        foreach (var (getter, _, _) in Getters)
            Assert.Equal(true, _lua.DoString($"return Tidewater.LuaHelper.{getter}() == nil")[0]);

        var made = new Dictionary<string, Component>();
        foreach (var (getter, name, kind) in Getters)
        {
            var c = new SceneObject("holder " + name).AddComponent(kind);
            _scope.Facade.AddManager(name, c);
            made[getter] = c;
        }
        // A separate pass after all managers are registered, so a getter that reads a neighbour's
        // name would find that object and fail the identity check.
        foreach (var (getter, _, _) in Getters)
            Assert.Same(made[getter], _lua.DoString($"return Tidewater.LuaHelper.{getter}()")[0]);

        // Destroys the component without removing it from the registry; the getter must still give
        // nil and not the dead object.
        EngineObject.DestroyImmediate(made["GetTimerManager"]);
        Assert.Equal(true, _lua.DoString("return Tidewater.LuaHelper.GetTimerManager() == nil")[0]);
    }

    [Fact]
    public void GetStackTrace_is_the_traceback_text_and_leaves_the_stack_as_found()
    {
        var top = _lua.Top;

        var text = LuaLog.GetStackTrace(_lua.MainStack);

        Assert.StartsWith("stack traceback:", text, StringComparison.Ordinal);
        Assert.Equal(top, _lua.Top);
    }

    /// <summary>
    /// The three cases are no debug table, a traceback that raises, and one that returns a number.
    /// Lua readily converts 42 to a string, so the last case requires a check of the result's type.
    /// </summary>
    [Theory]
    [InlineData("debug = nil")]
    [InlineData("debug = { traceback = function() error('broken') end }")]
    [InlineData("debug = { traceback = function() return 42 end }")]
    public void Without_a_usable_traceback_GetStackTrace_is_empty_and_the_stack_balanced(string setup)
    {
        _lua.DoString(setup);
        // Taken after the set-up chunk, so the comparison covers GetStackTrace alone.
        var top = _lua.Top;

        Assert.Equal(string.Empty, LuaLog.GetStackTrace(_lua.MainStack));
        Assert.Equal(top, _lua.Top);
    }
}
