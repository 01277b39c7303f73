/*
 * Tests the named object pools at two levels, and the small typed pool on its own.
 * ObjectPoolManager keeps the pools by name and logs wrong use; GameManager passes calls on to it
 * through the static objectPoolManager, which the boot normally sets. The constructor leaves that
 * field alone, so a test that goes through GameManager must assign it first. Templates come from
 * the faked bundles, and the log is attached last to keep setup messages out of the counts.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests.Core;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly CapturingLogSink _log;
    private readonly FakeBundles _bundles = new();
    private readonly ObjectPoolManager _pools;
    private readonly GameManager _game;

    public ObjectPoolTests()
    {
        var host = _scope.Facade.AppGameManager;
        _scope.Facade.AddManager(ManagerName.Resource, _bundles);
        _pools = _scope.Facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        _game = host.AddComponent<GameManager>();
        _bundles.Assets[("model/npc", "boat")] = ObjectTemplate.Parse("""{ "name": "Boat" }""", "Boat");
        _log = CapturingLogSink.Attach();
    }

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
    }

    private string[] Logged(LogLevel level) => _log.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    [Fact]
    public void Pool_calls_before_the_boot_took_the_pool_manager_do_nothing()
    {
        // The pool does exist in the manager. GameManager still answers false and null, because
        // its static reference has not been set.
        _pools.CreatePool("boats", 1, 1, (ObjectTemplate)_bundles.Assets[("model/npc", "boat")]);

        Assert.False(_game.HasPool("boats"));
        Assert.Null(_game.GetPoolObject("boats"));
    }

    [Fact]
    public void A_pool_grows_to_its_maximum_and_hands_back_the_last_returned_object()
    {
        GameManager.objectPoolManager = _pools;
        var called = new List<string>();
        // Starts with 0 objects and a maximum of 2, and yet two can be taken before null comes
        // back. ObjectPoolManager.Get alone does not grow a pool, as a later test shows, so this
        // growth depends on going through GameManager.
        _game.CreateObjPool("boats", "model/npc@model/npc/boat", 0, 2, n => called.Add("func " + n), n => called.Add("active " + n));

        Assert.Equal(["func boats", "active boats"], called);
        Assert.True(_game.HasPool("boats"), string.Join(",", _bundles.Loads.Select(l => l.Bundle + "@" + string.Join("+", l.Assets))));
        var a = _game.GetPoolObject("boats")!;
        var b = _game.GetPoolObject("boats")!;
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf, $"a {a.IsAlive} {a.ActiveSelf} {a.ActiveInHierarchy}");
        Assert.True(b.ActiveSelf);
        Assert.Null(_game.GetPoolObject("boats"));

        _game.ReturnObjectToPool("boats", a);
        Assert.False(a.ActiveSelf);
        // A returned object is switched off and moved under the pool root. With b still out, a is
        // the one object the pool can hand over next.
        Assert.Same(_pools.PoolRootObject, a.Transform.Parent);
        Assert.Same(a, _game.GetPoolObject("boats"));
    }

    [Fact]
    public void A_missing_template_creates_no_pool_but_still_calls_back()
    {
        GameManager.objectPoolManager = _pools;
        var called = 0;

        // Both callbacks run even though nothing was created, so a caller waiting on them does not
        // hang; it has to ask HasPool whether the pool is there.
        _game.CreateObjPool("ghosts", "model/npc@model/npc/ghost", 1, 1, _ => called++, _ => called++);

        Assert.Equal(2, called);
        Assert.False(_game.HasPool("ghosts"));
        Assert.Contains("model/npc@model/npc/ghost is not found.", Logged(LogLevel.Warning));
    }

    [Fact]
    public void Get_on_an_empty_pool_logs_both_warnings_even_below_the_maximum()
    {
        _pools.CreatePool("boats", 0, 5, (ObjectTemplate)_bundles.Assets[("model/npc", "boat")]);

        // Zero objects with a maximum of 5: Get creates none, and one failed call writes both
        // warnings. An unknown name gives null too, but is logged as an error.
        Assert.Null(_pools.Get("boats"));
        Assert.Null(_pools.Get("nothing"));

        Assert.Equal(["No object available & cannot grow pool: boats", "No object available in pool. Consider setting fixedSize to false.: boats"],
            Logged(LogLevel.Warning));
        Assert.Equal(["Invalid pool name specified: nothing"], Logged(LogLevel.Error));
    }

    [Fact]
    public void Returning_to_the_wrong_pool_logs_and_leaves_the_object_alone()
    {
        var pool = _pools.CreatePool("boats", 1, 1, (ObjectTemplate)_bundles.Assets[("model/npc", "boat")]);
        var stray = new SceneObject("stray");

        // The pool compares the given name with its own and logs an error, while the manager fails
        // to find the name and logs a warning. Neither path switches off or reparents the object.
        pool.ReturnObjectToPool("ships", stray);
        _pools.Release("ships", stray);

        Assert.True(stray.ActiveSelf);
        Assert.Null(stray.Transform.Parent);
        Assert.Equal(["Trying to add object to incorrect pool boats "], Logged(LogLevel.Error));
        Assert.Equal(["No pool available with name: ships"], Logged(LogLevel.Warning));
    }

    [Fact]
    public void A_replaced_pool_takes_objects_returned_under_its_name()
    {
        var template = (ObjectTemplate)_bundles.Assets[("model/npc", "boat")];
        var old = _pools.CreatePool("boats", 1, 1, template);
        var taken = _pools.Get("boats")!;
        // Creating a pool under a used name replaces the entry. Release looks the pool up by name,
        // so the object made by the old pool lands in the new one, even though that has size and
        // maximum 0.
        var fresh = _pools.CreatePool("boats", 0, 0, template);

        _pools.Release("boats", taken);

        Assert.Same(taken, fresh.availableObjStack.Peek());
        Assert.Empty(old.availableObjStack);
    }

    [Fact]
    public void The_typed_pool_reports_a_double_release_and_counts_inactive()
    {
        var got = new List<string>();
        // countAll is set by hand because neither string was created by the pool. Releasing "a"
        // twice logs an error but still stacks it both times, so 2 are inactive and 2 - 2 = 0
        // active; the release callback also runs twice.
        var pool = new ObjectPool<string>(s => got.Add("get " + s), s => got.Add("release " + s)) { countAll = 2 };

        pool.Release("a");
        pool.Release("a");

        Assert.Equal(["Internal error. Trying to destroy object that is already released to pool."], Logged(LogLevel.Error));
        Assert.Equal(2, pool.countInactive);
        Assert.Equal(0, pool.countActive);
        Assert.Equal("a", pool.Get());
        Assert.Equal(["release a", "release a", "get a"], got);
    }
}
