/*
 * Checks the facade as the registry of managers and the entry point for start-up. Managers that
 * are components live on one scene object, AppGameManager, and are looked up by name, while plain
 * objects can be registered too. Start-up runs through a command that creates the managers in a
 * fixed order. Removal needs a loop step before the component is really gone, so the tests that
 * check this step the loop first.
 */
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Net;
using Tidewater.Host.Resources;
using Tidewater.Host.Sound;
using Tidewater.Host.Translation;

namespace Tidewater.Host.Tests.Framework;

public sealed class FacadeTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Adding_a_manager_under_a_taken_name_keeps_the_first_and_adds_no_component()
    {
        var facade = _scope.Facade;
        var first = facade.AddManager<TimerManager>(ManagerName.Timer);

        var second = facade.AddManager<TimerManager>(ManagerName.Timer);
        // The overload for plain objects obeys the same rule: the name is taken, so the new object
        // is dropped.
        facade.AddManager(ManagerName.Timer, new object());

        Assert.Same(first, second);
        Assert.Same(first, facade.GetManager<TimerManager>(ManagerName.Timer));
        Assert.Single(facade.AppGameManager.GetComponents<TimerManager>());
    }

    [Fact]
    public void A_manager_of_another_kind_under_a_name_is_an_error()
    {
        var facade = _scope.Facade;
        facade.AddManager<TimerManager>(ManagerName.Timer);

        // The name already holds a TimerManager, which is handed back and cast to the requested
        // type, so the mismatch shows up as a cast error.
        Assert.Throws<InvalidCastException>(() => facade.AddManager<PanelManager>(ManagerName.Timer));
    }

    [Fact]
    public void An_unregistered_name_gives_null_and_removing_it_does_nothing()
    {
        var facade = _scope.Facade;

        Assert.Null(facade.GetManager<LuaManager>(ManagerName.Lua));
        facade.RemoveManager(ManagerName.Lua);
        Assert.Null(facade.GetManager<object>(ManagerName.Map));
    }

    [Fact]
    public void Removing_a_manager_destroys_its_component_and_frees_the_name()
    {
        var facade = _scope.Facade;
        var timer = facade.AddManager<TimerManager>(ManagerName.Timer);

        facade.RemoveManager(ManagerName.Timer);
        // The destroyed component is dead only after the loop has stepped.
        _scope.Loop.Step(0.016);

        Assert.False(timer.IsAlive);
        Assert.Null(facade.GetManager<TimerManager>(ManagerName.Timer));
        Assert.NotSame(timer, facade.AddManager<TimerManager>(ManagerName.Timer));
    }

    [Fact]
    public void The_host_object_is_found_by_name_in_the_scene()
    {
        // Created before the facade first asks for its host object, so the facade must adopt it
        // instead of making a second one.
        var existing = new SceneObject("GameManager");

        Assert.Same(existing, _scope.Facade.AppGameManager);
    }

    [Fact]
    public void Start_up_creates_every_manager_on_the_host_object_in_order()
    {
        var facade = _scope.Facade;

        facade.StartUp();

        // Components are listed in the order they were added, so this list shows the creation
        // order. A manager added to start-up has to be added here and, at the same position, to
        // the names below.
        var managers = facade.AppGameManager.Components.OfType<Manager>().Select(m => m.GetType()).ToArray();
        Assert.Equal(
            [typeof(SDKManager), typeof(LuaManager), typeof(PanelManager), typeof(SoundManager), typeof(TimerManager), typeof(NetworkManager),
             typeof(ResourceManager), typeof(ThreadManager), typeof(GameManager), typeof(ObjectPoolManager), typeof(GoogleTranslationManager)],
            managers);
        // The registered names do not always match the class names: TimerManager is found under
        // "TimeManager" and GoogleTranslationManager under "GoogleTranslation".
        string[] names = ["SDKManager", "LuaManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager", "ResourceManager",
            "ThreadManager", "GameManager", "ObjectPoolManager", "GoogleTranslation"];
        Assert.Equal(managers, names.Select(n => facade.GetManager<Manager>(n)!.GetType()));
        Assert.True(facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
    }

    [Fact]
    public void Start_up_runs_once()
    {
        var facade = _scope.Facade;
        facade.StartUp();
        var count = facade.AppGameManager.Components.Count;

        // Start-up removes its own command, so sending the message again has no receiver, and a
        // second StartUp call adds no components.
        Assert.False(facade.HasCommand(NotiConst.START_UP));
        facade.SendMessageCommand(NotiConst.START_UP);
        facade.StartUp();

        Assert.Equal(count, facade.AppGameManager.Components.Count);
    }

    [Fact]
    public void A_socket_message_reaches_Network_OnSocket_with_its_key_and_buffer()
    {
        var lua = new FakeLua();
        var facade = _scope.Facade;
        facade.AddManager(ManagerName.Lua, lua);
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var buffer = new ByteBuffer();

        facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(Protocal.Connect, buffer));
        // A message without a body must not reach Lua, which leaves one recorded call from the two
        // messages.
        facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE);

        var call = Assert.Single(lua.Calls);
        Assert.Equal("Network.OnSocket", call.Name);
        // The pair is split into two arguments, the key 101 and the same buffer object.
        Assert.Equal([101, buffer], call.Args);
    }

    [Fact]
    public void Base_finds_a_manager_again_after_the_cached_one_was_destroyed()
    {
        var facade = _scope.Facade;
        var probe = facade.AppGameManager.AddComponent<ProbeView>();
        var first = facade.AddManager<TimerManager>(ManagerName.Timer);
        // This first read makes the probe remember the manager, which sets up the stale reference
        // tested below.
        Assert.Same(first, probe.Timer);

        facade.RemoveManager(ManagerName.Timer);
        // Without this step the old timer would still be alive, and the probe could go on
        // returning it.
        _scope.Loop.Step(0.016);
        var second = facade.AddManager<TimerManager>(ManagerName.Timer);

        Assert.Same(second, probe.Timer);
    }
}
