/*
 * Exercises the small Util helpers for text, numbers, Lua calls, platform and network queries,
 * scene lookups, tweens and property checks. HostScope supplies the facade, application services
 * and frame loop behind them, and xUnit builds a new instance of the class, and so a new scope,
 * for each test case. Time moves only when a test steps the loop, which is why the tween and
 * child-removal checks run frames first.
 */
using System.Numerics;
using Tidewater.Engine.Application;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

public sealed class ConvenienceTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    [InlineData("_x", "x")]
    public void Uid_keeps_the_text_after_the_last_underscore(string uid, string expected) =>
        Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// 0.125 is an exact tie in binary and goes to the even digit, 0.12. The double nearest 1.005
    /// lies just below it, so it rounds down to 1.0.
    /// </summary>
    [Theory]
    [InlineData(1.005, 1.0f)]
    [InlineData(2.5, 2.5f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.135, 0.14f)]
    [InlineData(3.14159, 3.14f)]
    public void Float_rounds_to_two_decimals(double value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Integer_random_numbers_stay_below_the_upper_bound()
    {
        // With 500 draws over three values, a missing one is practically impossible for an even
        // generator, so the set shows both bounds: 3 included, 6 excluded.
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
            seen.Add(Util.Random(3, 6));

        Assert.Equal([3, 4, 5], seen.Order());
    }

    [Fact]
    public void Calls_into_Lua_need_a_Lua_manager()
    {
        // No Lua manager is registered yet, and the call answers null instead of throwing.
        Assert.Null(Util.CallMethod("Network", "OnSocket", 1));

        var lua = new FakeLua { Results = { ["Game.Score"] = [42.0] } };
        _scope.Facade.AddManager(ManagerName.Lua, lua);

        // Module and function are joined with a dot into the name "Game.Score", and the remaining
        // arguments arrive in order.
        Assert.Equal([42.0], Util.CallMethod("Game", "Score", "a", 2));
        Assert.Equal("Game.Score", lua.Calls[0].Name);
        Assert.Equal(["a", 2], lua.Calls[0].Args);
        Util.ClearMemory();
        Assert.Equal(1, lua.Collections);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void Reachability_comes_from_the_application_services(NetworkReachability reach, bool available, bool wifi)
    {
        _scope.Services.ReachabilityOverride = reach;

        Assert.Equal((available, wifi), (Util.NetAvailable, Util.IsWifi));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 1)]
    [InlineData(RuntimePlatform.LinuxPlayer, 2)]
    [InlineData(RuntimePlatform.WindowsPlayer, 2)]
    public void The_platform_id_is_one_only_on_Android(RuntimePlatform platform, int id)
    {
        _scope.Services.Platform = platform;

        Assert.Equal(id, Util.PlatformID());
    }

    [Fact]
    public void Scene_lookups_find_children_peers_and_their_components()
    {
        // The tree is root with children a and b, and c below b; only c carries a View.
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        c.Transform.SetParent(b.Transform);
        c.AddComponent<View>();

        Assert.Same(c, Util.Child(root, "b/c"));
        Assert.Same(b, Util.Peer(a, "b"));
        Assert.NotNull(Util.Get<View>(root, "b/c"));
        Assert.Null(Util.Child(null, "b"));
        Assert.Null(Util.Get<View>(root, "a"));

        // c already has a View, so Add must leave exactly one on it and return that one.
        var first = Util.Add<View>(c);
        Assert.Same(first, Assert.Single(c.GetComponents<View>()));

        Util.ClearChild(root);
        // One frame runs before the count is read, which leaves room for removal that is put off
        // until the frame ends.
        _scope.Loop.Step(0.016);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void A_move_tween_reaches_its_end_linearly_and_reports_each_update()
    {
        var go = new SceneObject("mover");
        int updates = 0;
        Util.DOMove(go, new Vector3(10, 0, 0), 1f, () => updates++);

        // Five frames of 0.1 are half of the one-second tween, so X should be near 5; the range
        // absorbs rounding in the summed steps.
        _scope.Loop.RunFrames(5, 0.1);
        Assert.InRange(go.Transform.Position.X, 4.9f, 5.1f);
        // Runs to 1.5 seconds in all, past the end, to show that the position stops at 10.
        _scope.Loop.RunFrames(10, 0.1);

        Assert.Equal(10f, go.Transform.Position.X, 3);
        Assert.True(updates >= 10);
        // A finished tween is no longer held, so there is nothing left to kill.
        Assert.Equal(0, Util.DOKill(go));
    }

    [Fact]
    public void Completing_by_scene_object_finishes_its_transform_tweens()
    {
        var go = new SceneObject("scaler");
        Util.DOScale(go, new Vector3(3, 3, 3), 5f);

        // The tween acts on the transform but is addressed here by its scene object. No frame is
        // run, so the end scale must be set within this call.
        Assert.Equal(1, Util.DOComplete(go));

        Assert.Equal(new Vector3(3, 3, 3), go.Transform.LocalScale);
    }

    [Fact]
    public void A_public_property_counts_only_when_it_holds_a_value()
    {
        // Body exists but is null, so the first check fails on the value and not on the name.
        var message = new Message("n", null);

        Assert.False(Util.GetFieldChecker(message, "Body"));
        message.Body = 1;
        Assert.True(Util.GetFieldChecker(message, "Body"));
        Assert.False(Util.GetFieldChecker(message, "m_body")); // a field, not a property
        Assert.False(Util.GetFieldChecker(message, "Missing"));
    }
}
