/*
 * Checks tweens and timers by feeding them time by hand, so results do not depend on the real
 * clock. UITween.Update and Timers.inst.Update advance them directly; the last test instead steps
 * a whole loop to show that it drives both. Both keep their entries in static state, which is
 * cleared around each test.
 */
using Tidewater.Engine.Tweens;
using Tidewater.UI.Tween;

namespace Tidewater.UI.Tests.Tweens;

/// <summary>
/// xUnit creates a new instance for each test, so the constructor and Dispose run before and after
/// each one.
/// </summary>
public class TweenAndTimerTests : IDisposable
{
    public TweenAndTimerTests()
    {
        UITween.Clear();
        Timers.inst.Clear();
    }

    public void Dispose()
    {
        UITween.Clear();
        Timers.inst.Clear();
    }

    /// <summary>
    /// No ease is set, and the expected values are those of linear progress: 10 + (20 - 10) × 0.25
    /// = 12.5. With delay 0.5 and 0.75 elapsed, only 0.25 counts.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.25f, 10f, 12.5f)]   // a quarter of the way, linear
    [InlineData(0.5f, 0.25f, 10f, 10f)]     // still inside the delay
    [InlineData(0.5f, 0.75f, 10f, 12.5f)]   // a quarter past the delay
    public void Values_follow_time_after_the_delay(float delay, float elapsed, float start, float expected)
    {
        var t = UITween.To(start, 20f, 1f).SetDelay(delay);
        UITween.Update(elapsed);
        Assert.Equal(expected, t.value.x, 3);
    }

    [Fact]
    public void Ease_update_and_completion_run_in_order_and_completion_once()
    {
        var seen = new List<float>();
        int completed = 0;
        var t = UITween.To(0f, 1f, 1f).SetEase(Ease.InQuad).OnUpdate(tw => seen.Add(tw.value.x)).OnComplete(() => completed++);
        UITween.Update(0.5f);
        UITween.Update(0.6f);
        UITween.Update(0.6f);
        // InQuad squares the progress: 0.5² = 0.25. The second step reaches 1.1 and is held at 1;
        // the third finds the tween finished and adds nothing.
        Assert.Equal([0.25f, 1f], seen);
        Assert.Equal(1, completed);
        Assert.True(t.completed);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = new object();
        var b = new object();
        int completions = 0;
        var ta = UITween.To(0f, 1f, 1f).SetTarget(a).OnComplete(() => completions++);
        var tb = UITween.To(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, 1f).SetTarget(b);
        UITween.Kill(a);
        UITween.Update(2f);
        Assert.True(ta.killed);
        // Killing ends a tween without running its completion callback.
        Assert.Equal(0, completions);
        Assert.True(tb.completed);
        Assert.Equal(System.Numerics.Vector2.One, tb.value.vec2);
        Assert.False(UITween.IsTweening(a));
    }

    [Fact]
    public void Per_frame_callbacks_run_each_frame_until_removed()
    {
        int calls = 0;
        // Kept in a variable because AddUpdate, Remove and Exists must be given the same delegate.
        TimerCallback cb = _ => calls++;
        Timers.inst.AddUpdate(cb);
        Timers.inst.AddUpdate(cb); // adding again does not double it
        Timers.inst.Update(0.016f);
        Timers.inst.Update(0.016f);
        Timers.inst.Remove(cb);
        Timers.inst.Update(0.016f);
        Assert.Equal(2, calls);
        Assert.False(Timers.inst.Exists(cb));
    }

    [Fact]
    public void Interval_timers_fire_each_interval_for_their_repeats()
    {
        var fired = new List<object?>();
        Timers.inst.Add(0.5f, 2, p => fired.Add(p), "x");
        // Eight steps of 0.25 make 2 seconds, time for four intervals of 0.5, so the repeat count
        // is what stops it at two.
        for (int i = 0; i < 8; i++) Timers.inst.Update(0.25f);
        Assert.Equal(["x", "x"], fired);
    }

    [Fact]
    public void The_ui_phase_of_the_loop_drives_tweens_and_timers()
    {
        using var ui = new UiFixture();
        int ticks = 0;
        Timers.inst.AddUpdate(_ => ticks++);
        var obj = new Graph();
        obj.TweenMove(new System.Numerics.Vector2(100, 0), 1f);
        // Four steps of 0.25 add up to the tween's one second, so it ends exactly on its target.
        for (int i = 0; i < 4; i++) ui.Frame(0.25);
        Assert.Equal(4, ticks);
        Assert.Equal(100f, obj.x, 3);
    }
}
