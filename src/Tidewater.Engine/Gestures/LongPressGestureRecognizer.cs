using System.Numerics;

namespace Tidewater.Engine.Gestures;

/// <summary>
/// A finger held still (within <see cref="GestureRecognizer.ThresholdUnits"/>) for
/// <see cref="MinimumDurationSeconds"/>: began then, executing as it moves afterwards, ended when lifted.
/// </summary>
public class LongPressGestureRecognizer : GestureRecognizer
{
    /// <summary>How long the finger must stay down and still.</summary>
    public float MinimumDurationSeconds { get; set; } = 0.6f;

    protected override void Process(GestureFrame frame)
    {
        var tracked = TrackedTouches.FirstOrDefault();
        if (tracked is null) return;
        if (State == GestureRecognizerState.Possible)
        {
            if (tracked.MaxTravel > ThresholdUnits) { Fail(); return; }
            if (tracked.Lifted) { Fail(); return; }
            if (frame.Time - tracked.StartTime + 1e-9 < MinimumDurationSeconds) return;
            Focus = tracked.Position;
            Delta = Vector2.Zero;
            Distance = tracked.Position - tracked.Start;
            SetState(GestureRecognizerState.Began);
            return;
        }
        if (!IsActive(State)) return;
        Delta = tracked.Position - tracked.Previous;
        Distance = tracked.Position - tracked.Start;
        Focus = tracked.Position;
        if (tracked.Lifted) SetState(GestureRecognizerState.Ended);
        else if (Delta != Vector2.Zero) SetState(GestureRecognizerState.Executing);
    }
}
