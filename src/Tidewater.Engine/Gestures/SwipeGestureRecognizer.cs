using System.Numerics;

namespace Tidewater.Engine.Gestures;

/// <summary>
/// A quick stroke: on lift, the finger covered at least <see cref="MinimumDistanceUnits"/> pixels at
/// <see cref="MinimumSpeedUnits"/> pixels per second or faster in an allowed <see cref="Direction"/>.
/// Reports the ended state with the lift position as focus and <see cref="EndDirection"/>.
/// </summary>
public class SwipeGestureRecognizer : GestureRecognizer
{
    public SwipeGestureRecognizerDirection Direction { get; set; } = SwipeGestureRecognizerDirection.Any;
    public float MinimumDistanceUnits { get; set; } = 64f;
    public float MinimumSpeedUnits { get; set; } = 200f;

    /// <summary>The direction of the last recognised swipe.</summary>
    public SwipeGestureRecognizerDirection EndDirection { get; private set; }

    /// <summary>Where the last recognised swipe started.</summary>
    public Vector2 StartFocus { get; private set; }

    protected override void Process(GestureFrame frame)
    {
        if (State != GestureRecognizerState.Possible) return;
        var t = TrackedTouches.FirstOrDefault();
        if (t is null || !t.Lifted) return;
        var move = t.Position - t.Start;
        float seconds = (float)Math.Max(1e-3, frame.Time - t.StartTime);
        if (move.Length() < MinimumDistanceUnits || move.Length() / seconds < MinimumSpeedUnits) { Fail(); return; }
        var dir = MathF.Abs(move.X) >= MathF.Abs(move.Y)
            ? (move.X < 0 ? SwipeGestureRecognizerDirection.Left : SwipeGestureRecognizerDirection.Right)
            : (move.Y < 0 ? SwipeGestureRecognizerDirection.Down : SwipeGestureRecognizerDirection.Up);
        if (Direction != SwipeGestureRecognizerDirection.Any && Direction != dir) { Fail(); return; }
        EndDirection = dir;
        StartFocus = t.Start;
        Focus = t.Position;
        Distance = move;
        SetState(GestureRecognizerState.Ended);
    }
}
