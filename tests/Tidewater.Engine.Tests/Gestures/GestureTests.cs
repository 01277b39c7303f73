/*
 * Drives the gesture recognisers with scripted touches and wheel input and checks the states,
 * positions and multipliers they report. A Rig joins an EngineLoop, a ScriptedInputSource and a
 * log. Tests register recognisers on it, script an input and then run frames, because the input
 * takes effect as the loop steps. Durations are frame counts times a fixed step, so the results do
 * not depend on the speed of the machine.
 */
using System.Numerics;
using Tidewater.Engine.Gestures;
using Tidewater.Engine.Input;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Tests.Gestures;

public class GestureTests
{
    /// <summary>
    /// Seconds per frame: 6 frames make 0.3 s and 12 make 0.6 s.
    /// </summary>
    private const double Frame = 0.05;

    private sealed class Rig
    {
        public readonly EngineLoop Loop = new();
        public readonly ScriptedInputSource Input = new();
        public readonly List<string> Log = new();

        public Rig() => Loop.InputSource = Input;

        /// <summary>
        /// Subscribes before registering, so the log holds every state change from the start, as
        /// lines such as "tap Ended".
        /// </summary>
        public T Add<T>(T r, string name) where T : GestureRecognizer
        {
            r.StateUpdated += g => Log.Add($"{name} {g.State}");
            // For returns the system that belongs to this loop, so a later call with the same loop
            // reaches the recognisers added here.
            GestureSystem.For(Loop).Add(r);
            return r;
        }

        public void Frames(int n) => Loop.RunFrames(n, Frame);
    }

    /// <summary>
    /// The order of registration matters to callers: it is the order in which touches over the UI
    /// are reported per recogniser. The long press is set to 0.2 s, or 4 frames, so that it can
    /// begin while a tap is still possible.
    /// </summary>
    private static Rig MapRig(out PanGestureRecognizer pan, out TapGestureRecognizer tap, out LongPressGestureRecognizer hold)
    {
        var rig = new Rig();
        pan = rig.Add(new PanGestureRecognizer(), "pan");
        tap = rig.Add(new TapGestureRecognizer(), "tap");
        hold = rig.Add(new LongPressGestureRecognizer { MinimumDurationSeconds = 0.2f }, "long");
        return rig;
    }

    [Theory]
    // frames held, pixels moved while held → what is reported
    [InlineData(2, 0f, "tap Ended")]
    [InlineData(2, 8f, "tap Ended")] // within the 10-pixel limit
    [InlineData(6, 0f, "long Began,tap Ended,long Ended")] // 0.3 s: a long press, and still inside the tap's half second
    [InlineData(12, 0f, "long Began,long Ended")] // 0.6 s: too long for a tap
    [InlineData(3, 40f, "pan Began,pan Ended")]
    public void One_finger_is_a_tap_a_long_press_or_a_pan_by_time_and_movement(int framesHeld, float moved, string expected)
    {
        var rig = MapRig(out _, out _, out _);
        rig.Input.TouchDown(0, new Vector2(100, 100));
        rig.Frames(1);
        for (int i = 1; i < framesHeld; i++)
        {
            // Spreads the movement over the remaining frames and reaches the full distance on the
            // last: 40 pixels over 3 frames gives x = 120, then 140. The divisor needs at least 2
            // frames, which holds inside this loop.
            rig.Input.TouchMove(0, new Vector2(100 + moved * i / (framesHeld - 1), 100));
            rig.Frames(1);
        }
        rig.Input.TouchUp(0);
        rig.Frames(2);
        // Executing lines are dropped because their number depends on how many frames the gesture
        // lasts.
        Assert.Equal(expected.Split(','), rig.Log.Where(l => !l.EndsWith("Executing")));
    }

    [Fact]
    public void Thresholds_are_settable()
    {
        var rig = MapRig(out _, out var tap, out _);
        tap.ThresholdUnits = 50;
        tap.MaximumDurationSeconds = 1;
        rig.Input.TouchDown(0, new Vector2(0, 0));
        rig.Frames(1);
        rig.Input.TouchMove(0, new Vector2(30, 0));
        // The hold far exceeds the long press's 0.2 s, so it is the 30-pixel move that keeps the
        // long press from beginning, while the tap's raised limits of 50 units and 1 s still
        // accept it.
        rig.Frames(14); // 0.75 s, 30 px
        rig.Input.TouchUp(0);
        rig.Frames(1);
        Assert.Contains("tap Ended", rig.Log);
        Assert.DoesNotContain("long Began", rig.Log);
    }

    [Fact]
    public void A_pan_reports_focus_delta_since_last_update_and_total_movement()
    {
        var rig = MapRig(out var pan, out _, out _);
        var seen = new List<(GestureRecognizerState, Vector2 Focus, Vector2 Delta, Vector2 Distance)>();
        pan.StateUpdated += g => seen.Add((g.State, g.Focus, g.Delta, g.Distance));
        rig.Input.TouchDown(0, new Vector2(10, 10));
        rig.Frames(1);
        rig.Input.TouchMove(0, new Vector2(25, 10));
        rig.Frames(1);
        rig.Input.TouchMove(0, new Vector2(30, 20));
        rig.Frames(2); // second frame without movement: no update
        rig.Input.TouchUp(0);
        rig.Frames(1);

        // Delta is measured from the previous update and Distance from the touch-down at (10, 10).
        // The second move therefore gives (30-25, 20-10) = (5, 10) and (30-10, 20-10) = (20, 10).
        // Ended repeats the last focus with a zero delta.
        Assert.Equal(
            [
                (GestureRecognizerState.Began, new Vector2(25, 10), new Vector2(15, 0), new Vector2(15, 0)),
                (GestureRecognizerState.Executing, new Vector2(30, 20), new Vector2(5, 10), new Vector2(20, 10)),
                (GestureRecognizerState.Ended, new Vector2(30, 20), Vector2.Zero, new Vector2(20, 10)),
            ], seen);
    }

    [Fact]
    public void Pinch_from_the_wheel_gives_one_multiplier_per_update_and_ends_when_the_wheel_stops()
    {
        var rig = new Rig();
        var pinch = rig.Add(new ScaleGestureRecognizer(), "pinch");
        var multipliers = new List<(GestureRecognizerState, float)>();
        // The multiplier is copied inside the handler because it changes with each update.
        pinch.StateUpdated += g => multipliers.Add((g.State, ((ScaleGestureRecognizer)g).ScaleMultiplier));
        rig.Input.MoveMouse(new Vector2(300, 200));
        rig.Input.Scroll(1);
        rig.Frames(1);
        rig.Input.Scroll(-2);
        rig.Frames(1);
        rig.Frames(1);
        // Each wheel step counts for a tenth: 1 + 1 x 0.1 = 1.1, then 1 - 2 x 0.1 = 0.8. Began and
        // Ended carry the neutral 1, so a caller that multiplies on every update gets the right
        // total.
        Assert.Equal(
            [
                (GestureRecognizerState.Began, 1f),
                (GestureRecognizerState.Executing, 1.1f),
                (GestureRecognizerState.Executing, 0.8f),
                (GestureRecognizerState.Ended, 1f),
            ], multipliers.Select(m => (m.Item1, MathF.Round(m.Item2, 4))));
        // The wheel has no fingers to average, so the focus is the mouse position. After Ended the
        // recogniser is back at Possible, ready for another pinch.
        Assert.Equal(new Vector2(300, 200), pinch.Focus);
        Assert.Equal(GestureRecognizerState.Possible, pinch.State);
    }

    [Fact]
    public void Pinch_from_two_fingers_reports_the_distance_ratio_while_a_pan_runs_too()
    {
        var rig = new Rig();
        var pinch = rig.Add(new ScaleGestureRecognizer(), "pinch");
        rig.Add(new PanGestureRecognizer(), "pan");
        var multipliers = new List<float>();
        // Keeps Executing updates only, so the move from 100 to 150 apart, which begins the pinch,
        // adds no ratio.
        pinch.StateUpdated += g => { if (g.State == GestureRecognizerState.Executing) multipliers.Add(pinch.ScaleMultiplier); };
        rig.Input.TouchDown(0, new Vector2(100, 100));
        rig.Input.TouchDown(1, new Vector2(200, 100));
        rig.Frames(1);
        rig.Input.TouchMove(0, new Vector2(50, 100)); // 100 → 150 apart: begins
        rig.Input.TouchMove(1, new Vector2(200, 100));
        rig.Frames(1);
        rig.Input.TouchMove(0, new Vector2(0, 100)); // 150 → 200: x 4/3
        rig.Frames(1);
        rig.Input.TouchMove(1, new Vector2(100, 100)); // 200 → 100: x 1/2
        rig.Frames(1);
        rig.Input.TouchUp(1);
        rig.Frames(1);
        Assert.Equal([4f / 3f, 0.5f], multipliers.Select(m => MathF.Round(m, 4)).ToArray(), new RoundedComparer());
        Assert.Contains("pinch Ended", rig.Log);
        Assert.Contains("pan Began", rig.Log); // finger 0 moved far enough for the pan as well
        // Midpoint of the last two finger positions, (0, 100) and (100, 100).
        Assert.Equal(new Vector2(50, 100), pinch.Focus);
    }

    /// <summary>
    /// Tolerates differences below 0.001, since 4/3 rounded to four places is not equal to 4f / 3f.
    /// </summary>
    private sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values that compare equal must share a hash code, and a tolerance allows no finer hash,
        /// so all of them share one.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    private sealed class LeftHalfIsUi : IGestureUiHook
    {
        /// <summary>
        /// Strictly below 100: the touches at x = 50 and 40 begin over the UI, the one at 150 does
        /// not.
        /// </summary>
        public bool IsOverUi(Vector2 p) => p.X < 100;
    }

    [Fact]
    public void A_touch_that_begins_over_the_ui_is_withheld_and_reported_per_recogniser()
    {
        var rig = MapRig(out var pan, out var tap, out var hold);
        var system = GestureSystem.For(rig.Loop);
        system.UiHook = new LeftHalfIsUi();
        // Records the touch position and the recogniser it was withheld from.
        var reported = new List<(Vector2, GestureRecognizer)>();
        system.TouchOverUi += (p, r) => reported.Add((p, r));

        rig.Input.TouchTap(0, new Vector2(50, 60));
        rig.Frames(2);
        rig.Input.TouchDown(0, new Vector2(40, 60)); // dragged out of the UI: still withheld
        rig.Frames(1);
        rig.Input.TouchMove(0, new Vector2(300, 60));
        rig.Frames(2);
        rig.Input.TouchUp(0);
        rig.Frames(1);

        Assert.Empty(rig.Log);
        // Two touches times three recognisers give six reports, in registration order. The
        // positions are those where the touches began; the drag to x = 300 adds none.
        Assert.Equal([(new Vector2(50, 60), (GestureRecognizer)pan), (new(50, 60), tap), (new(50, 60), hold),
                      (new(40, 60), pan), (new(40, 60), tap), (new(40, 60), hold)], reported);

        // The log is still empty here, so the line checked next can come only from this touch.
        rig.Input.TouchTap(0, new Vector2(150, 60)); // outside the UI: a normal tap
        rig.Frames(2);
        Assert.Equal(["tap Ended"], rig.Log);
    }

    [Fact]
    public void A_swipe_reports_its_direction_and_end_position_and_unregistered_recognisers_hear_nothing()
    {
        var rig = new Rig();
        var swipe = rig.Add(new SwipeGestureRecognizer(), "swipe");
        var tap = rig.Add(new TapGestureRecognizer(), "tap");
        rig.Input.TouchDown(0, new Vector2(300, 100));
        rig.Frames(1);
        // Moves by (-100, 10). The horizontal part is the larger, so the direction is Left, and
        // the distance is well past the tap's limit, so the tap logs nothing.
        rig.Input.TouchMove(0, new Vector2(200, 110));
        rig.Frames(1);
        rig.Input.TouchUp(0);
        rig.Frames(1);
        Assert.Equal(["swipe Ended"], rig.Log);
        Assert.Equal(SwipeGestureRecognizerDirection.Left, swipe.EndDirection);
        Assert.Equal(new Vector2(200, 110), swipe.Focus);

        // Remove reports true for a registered recogniser. The tap that follows would have added
        // "tap Ended", so an unchanged log shows that the recogniser no longer receives touches.
        Assert.True(GestureSystem.For(rig.Loop).Remove(tap));
        rig.Input.TouchTap(0, new Vector2(10, 10));
        rig.Frames(2);
        Assert.Equal(["swipe Ended"], rig.Log);
    }
}
