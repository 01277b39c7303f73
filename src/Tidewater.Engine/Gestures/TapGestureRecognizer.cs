namespace Tidewater.Engine.Gestures;

/// <summary>
/// A tap: a finger that goes down and up within <see cref="MaximumDurationSeconds"/> without moving
/// more than <see cref="GestureRecognizer.ThresholdUnits"/> pixels. Reports only the ended state, at the
/// lift position.
/// </summary>
public class TapGestureRecognizer : GestureRecognizer
{
    /// <summary>Longest hold that still counts as a tap.</summary>
    public float MaximumDurationSeconds { get; set; } = 0.5f;

    protected override void Process(GestureFrame frame)
    {
        if (State != GestureRecognizerState.Possible) return;
        var tracked = TrackedTouches.ToArray();
        if (tracked.Length == 0) return;
        if (tracked.Length > 1 || tracked[0].MaxTravel > ThresholdUnits || frame.Time - tracked[0].StartTime > MaximumDurationSeconds)
        {
            Fail();
            return;
        }
        var t = tracked[0];
        if (!t.Lifted) return;
        if (ThresholdExceeded(t)) { Fail(); return; }
        Focus = t.Position;
        Distance = t.Position - t.Start;
        SetState(GestureRecognizerState.Ended);
    }

    private bool ThresholdExceeded(TrackedTouch t) => System.Numerics.Vector2.Distance(t.Start, t.Position) > ThresholdUnits;
}
