/*
 * Checks that a warmed-up race of many cars runs its fixed steps without allocating managed
 * memory. One host scope supplies the loop, which is made current before the race is built on it;
 * the same loop then warms up, is measured, and is checked to still hold a busy road.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.Physics;
using Tidewater.Host.Racing;

namespace Tidewater.Host.Tests.Racing;

public sealed class RaceStepAllocationTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_busy_race_steps_without_allocating_once_warm()
    {
        _scope.Loop.MakeCurrent();
        var track = BusyRace.Build(_scope.Loop);
        var world = PhysicsWorld.For(_scope.Loop);
        long Steps(int n)
        {
            // The counter covers the calling thread alone, so allocations made on other threads do
            // not show here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < n; i++) _scope.Loop.Step(Time.FixedDeltaTime);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Steps(50);
        long shortRun = Steps(100);
        long longRun = Steps(1000);
        int cars = track.Transform.Parent!.SceneObject.GetComponentsInChildren<CarMgr>().Length;
        Assert.True(cars >= 60, $"only {cars} cars and items left on the road");
        Assert.True(world.Colliders.Count >= 66, $"only {world.Colliders.Count} colliders");
        Assert.True(longRun == 0, $"100 steps allocated {shortRun} B, 1000 steps {longRun} B");
    }
}
