/*
 * Runs tweens against an EngineLoop stepped by hand, so elapsed time is exactly frames times 0.1
 * seconds and mid-way values can be computed. The tests create the loop first, then start a tween,
 * step, and read the transform or the captured variable. Callback counters show whether updates
 * and completions fire, and how often. The easing tests call the curve function directly and need
 * no loop.
 */
using System.Numerics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Tweens;

namespace Tidewater.Engine.Tests.Tweens;

public class TweenTests
{
    [Fact]
    public void A_move_runs_for_its_duration_and_completes_once()
    {
        var loop = new EngineLoop();
        var t = new SceneObject().Transform;
        t.Position = new Vector3(1, 0, 0);
        var updates = 0;
        var completions = 0;
        var tween = t.DOMove(new Vector3(3, 4, 0), 1f).OnUpdate(() => updates++).OnComplete(() => completions++);

        // Five of ten frames: x runs from 1 to 3 and is at 2, y runs from 0 to 4 and is at 2.
        loop.RunFrames(5, 0.1);
        Assert.Equal(2f, t.Position.X, 4); // linear by default: half way
        Assert.Equal(2f, t.Position.Y, 4);
        loop.RunFrames(4, 0.1);
        // After nine frames, 0.9 s, the move must still be running; only the tenth may end it.
        Assert.True(tween.IsActive);
        loop.Step(0.1);
        // Compared without tolerance: the last step has to land exactly on the end value, whatever
        // the rounding of the summed frame times.
        Assert.Equal(new Vector3(3, 4, 0), t.Position);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        // Extra frames would expose callbacks that go on after the end. The ten updates include
        // the completing frame.
        loop.RunFrames(3, 0.1);
        Assert.Equal(1, completions);
        Assert.Equal(10, updates);
    }

    [Fact]
    public void The_delay_comes_first_and_the_start_value_is_read_after_it()
    {
        var loop = new EngineLoop();
        float value = 0;
        // The delay is deliberately no multiple of the frame time: five frames make 0.5 s, and the
        // 0.05 s left over must count towards the move.
        var tween = Engine.Tweens.Tweens.To(() => value, v => value = v, 10, 1f).SetDelay(0.45f);
        loop.RunFrames(4, 0.1);
        value = 5; // changed during the delay: the tween starts from here
        loop.Step(0.1); // delay over, 0.05 s into the move
        // 5 + (10 - 5) × 0.05 = 5.25. Had the start been read at creation, it would be 0.5.
        Assert.Equal(5.25f, value, 3);
        loop.RunFrames(5, 0.1);
        Assert.Equal(7.75f, value, 3);
        // Total move time is now 1.05 s, past the duration, and the value must stop at exactly 10.
        loop.RunFrames(5, 0.1);
        Assert.Equal(10f, value);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without touching this file.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just before the end the curve must already be near 1, which catches an ease that reaches
        // 1 only by a jump at the last point.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 1);
    }

    /// <summary>
    /// InQuad is 0.5² = 0.25, OutQuad 1 - 0.5² = 0.75, InCubic 0.5³ = 0.125, and the in-out curves
    /// cross 0.5 half way. OutBounce is in its second arc: 7.5625 × (0.5 - 1.5 / 2.75)² + 0.75 =
    /// 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Ease_values_inside_the_curve(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_overshoots_below_zero_and_out_back_above_one()
    {
        // Eased values may leave the range 0 to 1, so code that uses them must not rely on it or
        // clamp to it.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1);
    }

    /// <summary>
    /// Six frames cover 0.6 of the way to 3, which is 1.8. Killing with complete set moves on to 3
    /// and fires the completion; killing without it leaves 1.8 and fires nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 1.8f, 0)]
    [InlineData(true, 3f, 1)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end(bool complete, float expectedX, int expectedCompletions)
    {
        var loop = new EngineLoop();
        var t = new SceneObject().Transform;
        int completions = 0;
        t.DOMove(new Vector3(3, 0, 0), 1f).OnComplete(() => completions++);
        loop.RunFrames(6, 0.1);
        Assert.Equal(1, t.DOKill(complete));
        // Long enough for the move to finish if the kill had not removed it.
        loop.RunFrames(10, 0.1);
        Assert.Equal(expectedX, t.Position.X, 4);
        Assert.Equal(expectedCompletions, completions);
        Assert.False(Engine.Tweens.Tweens.IsTweening(t));
    }

    [Fact]
    public void Complete_by_target_finishes_only_that_targets_tweens()
    {
        var loop = new EngineLoop();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var done = new List<string>();
        a.DOMove(new Vector3(1, 0, 0), 1f).OnComplete(() => done.Add("a move"));
        a.DOScale(2f, 1f).OnComplete(() => done.Add("a scale"));
        b.DOMove(new Vector3(5, 0, 0), 1f).OnComplete(() => done.Add("b"));
        loop.RunFrames(2, 0.1);

        Assert.Equal(2, a.DOComplete());
        // No frame is stepped in between, so the callbacks run inside DOComplete, in the order the
        // tweens were made.
        Assert.Equal(["a move", "a scale"], done);
        Assert.Equal(new Vector3(1, 0, 0), a.Position);
        Assert.Equal(new Vector3(2), a.LocalScale);
        Assert.True(Engine.Tweens.Tweens.IsTweening(b));
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_moving_the_next_frame()
    {
        var loop = new EngineLoop();
        var starter = new SceneObject().AddComponent<StartsTweenInUpdate>();
        loop.Step(0.1);
        // The tween was made in this frame's Update and must not advance until the next step, or
        // it would already stand at 0.1.
        Assert.Equal(0f, starter.Value);
        loop.Step(0.1);
        Assert.Equal(0.1f, starter.Value, 4);
    }

    private sealed class StartsTweenInUpdate : Behaviour
    {
        public float Value;
        private bool _started;
        protected override void Update()
        {
            // Without this guard each frame would start another tween writing to the same Value.
            if (_started) return;
            _started = true;
            Engine.Tweens.Tweens.Float(0, 1, 1f, v => Value = v);
        }
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_ends_silently()
    {
        var loop = new EngineLoop();
        var obj = new SceneObject();
        int calls = 0;
        // Adding 100 on completion makes an unwanted completion easy to tell from an unwanted
        // update.
        var tween = obj.Transform.DOMove(new Vector3(9, 9, 9), 1f).OnUpdate(() => calls++).OnComplete(() => calls += 100);
        loop.RunFrames(3, 0.1);
        int before = calls;
        EngineObject.DestroyImmediate(obj);
        loop.RunFrames(20, 0.1);
        Assert.Equal(before, calls);
        Assert.False(tween.IsActive);
        // Losing the target ends the tween without completing it, so IsActive and IsComplete are
        // both false.
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Time_scale_holds_scaled_tweens_but_not_independent_ones()
    {
        var loop = new EngineLoop();
        float scaled = 0, real = 0;
        Engine.Tweens.Tweens.Float(0, 1, 1f, v => scaled = v);
        // SetUpdate(true) makes this tween run on unscaled time, so it reaches 0.5 in five frames
        // while the other stays at 0.
        Engine.Tweens.Tweens.Float(0, 1, 1f, v => real = v).SetUpdate(true);
        Time.TimeScale = 0;
        // The time scale is static, so it is restored even if a frame throws; left at 0, it would
        // freeze scaled tweens in later tests.
        try { loop.RunFrames(5, 0.1); }
        finally { Time.TimeScale = 1; }
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, real, 4);
    }

    [Fact]
    public void Additive_moves_add_up_and_a_shake_returns_home()
    {
        var loop = new EngineLoop();
        var t = new SceneObject().Transform;
        // Both tweens drive the same position, each adding its own change. If they wrote absolute
        // positions, one would wipe out the other's axis.
        t.DOBlendableMoveBy(new Vector3(2, 0, 0), 1f);
        t.DOBlendableMoveBy(new Vector3(0, 3, 0), 0.5f).SetEase(Ease.OutQuad);
        loop.RunFrames(12, 0.1);
        Assert.Equal(2f, t.Position.X, 4);
        Assert.Equal(3f, t.Position.Y, 4);

        var home = t.Position;
        var offsets = new List<float>();
        // Distances are recorded during the shake because the final position alone could not show
        // that anything moved.
        t.DOShakePosition(0.5f, 1f).OnUpdate(() => offsets.Add(Vector3.Distance(t.Position, home)));
        loop.RunFrames(8, 0.1);
        Assert.Contains(offsets, d => d > 0.01f);
        Assert.Equal(home, t.Position);
    }

    [Fact]
    public void Rotation_and_camera_size_tweens_reach_their_ends()
    {
        var loop = new EngineLoop();
        var t = new SceneObject().Transform;
        t.DORotate(new Vector3(0, 0, 90), 0.5f);
        // Runs over the same 0.5 s as the absolute turn. The accepted range goes from 30, the
        // additive share alone, to 120, which is 90 + 30, with 0.1 of slack.
        t.DOBlendableRotateBy(new Vector3(0, 0, 30), 0.5f);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 16;
        camera.DOOrthoSize(15, 0.3f);
        loop.RunFrames(7, 0.1);
        Assert.Equal(15f, camera.OrthographicSize);
        // The absolute turn and the additive one ran side by side; the additive one lands on top.
        Assert.InRange(t.EulerAngles.Z, 29.9f, 120.1f);
    }
}
