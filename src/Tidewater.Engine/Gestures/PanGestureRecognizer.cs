/*
 * Turns the centre of the fingers that are down into a drag. Process runs per frame and compares
 * that centre with _start, captured once per gesture, to choose between waiting, beginning,
 * executing and ending.
 */
using System.Numerics;

namespace Tidewater.Engine.Gestures;

/// <summary>
/// A drag: begins once the focus has moved <see cref="GestureRecognizer.ThresholdUnits"/> pixels from
/// where the finger went down, executes on every frame the focus moves, ends when the fingers lift.
/// </summary>
public class PanGestureRecognizer : GestureRecognizer
{
    private Vector2 _start;
    private bool _hasStart;

    protected override void Process(GestureFrame frame)
    {
        var down = DownTouches.ToArray();
        if (down.Length == 0)
        {
            // Fingers lifted before the threshold was reached change no state here; Distance and
            // Focus keep their last values on an end.
            if (IsActive(State))
            {
                Delta = Vector2.Zero;
                SetState(GestureRecognizerState.Ended);
            }
            _hasStart = false;
            return;
        }
        var focus = CentreOf(down);
        var previous = CentreOf(down, previous: true);
        if (!_hasStart) { _start = CentreOf(down.Select(t => t.Start).Select(p => p)); _hasStart = true; }

        if (State == GestureRecognizerState.Possible)
        {
            if (Vector2.Distance(focus, _start) < ThresholdUnits) { Focus = focus; return; }
            // Delta covers this frame only, Distance the whole drag: start x 0, previous 8, now 12
            // with threshold 10 gives Delta 4 and Distance 12.
            Delta = focus - previous;
            Distance = focus - _start;
            Focus = focus;
            SetState(GestureRecognizerState.Began);
            return;
        }
        if (!IsActive(State)) return;
        var delta = focus - previous;
        if (delta == Vector2.Zero) return;
        Delta = delta;
        Distance = focus - _start;
        Focus = focus;
        SetState(GestureRecognizerState.Executing);
    }

    private Vector2 CentreOf(IEnumerable<Vector2> points)
    {
        var sum = Vector2.Zero;
        int n = 0;
        foreach (var p in points) { sum += p; n++; }
        // An empty sequence returns the current Focus, avoiding division by zero.
        return n == 0 ? Focus : sum / n;
    }

    protected override void OnReset() => _hasStart = false;
}
