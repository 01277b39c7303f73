/*
 * Checks TimerManager's tick schedule and its entry list by stepping the host loop in frames of
 * 0.1 s. StartedTimer adds the manager and runs its first frame, which uses up the tick made at
 * start; entries added afterwards therefore begin counting at the next period. Tests then add,
 * remove, pause or resume TimerInfo entries and compare the ticks their targets counted. No real
 * time passes, so the results depend only on the number of frames.
 */
using Tidewater.Engine.Logging;
using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests.Framework;

public sealed class TimerManagerTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private TimerManager StartedTimer()
    {
        var timer = _scope.Facade.AddManager<TimerManager>(ManagerName.Timer);
        _scope.Loop.Step(0.1); // Start runs StartTimer(1)
        return timer;
    }

    [Fact]
    public void It_ticks_at_start_and_then_once_per_second_of_loop_time()
    {
        var timer = StartedTimer();
        var target = new CountingTimer();
        var info = new TimerInfo("counting", target);
        timer.AddTimerEvent(info);
        // Adding the same entry again has no effect: it stays in the list once, and its target is
        // ticked once per period.
        timer.AddTimerEvent(info);

        // Twenty-five frames of 0.1 s pass two whole seconds but not a third, hence two ticks.
        _scope.Loop.RunFrames(25, 0.1); // 2.6 s since the start tick

        Assert.Equal(2, target.Ticks);
        Assert.Equal(2, info.tick);
        Assert.Single(timer.objects);
        Assert.Equal(1f, timer.Interval);
    }

    [Fact]
    public void A_removed_entry_gets_no_further_tick_and_is_gone_after_the_next_one()
    {
        var timer = StartedTimer();
        var kept = new CountingTimer();
        var removed = new CountingTimer();
        var removedInfo = new TimerInfo("removed", removed);
        timer.AddTimerEvent(removedInfo);
        timer.AddTimerEvent(new TimerInfo("kept", kept));
        // Ten frames make one second, so both targets get one tick.
        _scope.Loop.RunFrames(10, 0.1);
        Assert.Equal(1, removed.Ticks);

        timer.RemoveTimerEvent(removedInfo);
        // Removal only marks the entry. It stays in the list until the next tick, which skips it
        // and drops it, so code reading the list between ticks still finds it.
        Assert.Contains(removedInfo, timer.objects);
        _scope.Loop.RunFrames(10, 0.1);

        Assert.Equal(1, removed.Ticks);
        Assert.Equal(2, kept.Ticks);
        Assert.DoesNotContain(removedInfo, timer.objects);
    }

    [Fact]
    public void A_paused_entry_waits_until_resumed()
    {
        var timer = StartedTimer();
        var target = new CountingTimer();
        var info = new TimerInfo("paused", target);
        timer.AddTimerEvent(info);
        timer.StopTimerEvent(info);
        // Two seconds pass while paused, and those ticks are not made up later: one second after
        // resuming, the count is 1, not 3.
        _scope.Loop.RunFrames(20, 0.1);
        Assert.Equal(0, target.Ticks);

        timer.ResumeTimerEvent(info);
        _scope.Loop.RunFrames(10, 0.1);

        Assert.Equal(1, target.Ticks);
    }

    [Fact]
    public void Stopping_the_timer_ends_the_ticks_and_restarting_ticks_at_once()
    {
        var timer = StartedTimer();
        var target = new CountingTimer();
        timer.AddTimerEvent(new TimerInfo("t", target));
        timer.StopTimer();
        _scope.Loop.RunFrames(30, 0.1);
        Assert.Equal(0, target.Ticks);

        // Restarting ticks at once and then every 0.5 s, so ten frames give three ticks: at 0, 0.5
        // and 1.0 s.
        timer.StartTimer(0.5f);
        _scope.Loop.RunFrames(10, 0.1);

        Assert.Equal(3, target.Ticks);
    }

    [Fact]
    public void A_missing_entry_is_not_subscribed_and_the_others_keep_ticking()
    {
        var timer = StartedTimer();
        var target = new CountingTimer();
        // A null entry is ignored without an exception and takes no place in the list, so the
        // count below is 1.
        timer.AddTimerEvent(null!);
        timer.AddTimerEvent(new TimerInfo("t", target));

        _scope.Loop.RunFrames(10, 0.1);

        Assert.Equal(1, target.Ticks);
        Assert.Single(timer.objects);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false: a test such as
    /// period &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_period_that_is_not_positive_is_refused_instead_of_spinning(float period)
    {
        var timer = StartedTimer();
        var target = new CountingTimer();
        timer.AddTimerEvent(new TimerInfo("t", target));
        using var log = CapturingLogSink.Attach();

        timer.StartTimer(period);
        // Five frames cover 0.5 s, less than the 1 s period set at start, so a tick seen here
        // could come only from the refused call.
        _scope.Loop.RunFrames(5, 0.1);

        Assert.Equal(0, target.Ticks);
        Assert.True(log.Contains(LogLevel.Error, "StartTimer"));
    }
}
