using System.Numerics;

namespace Tidewater.Engine.Gestures;

/// <summary>
/// A pinch: two fingers spreading or closing, or the mouse wheel. Each update carries
/// <see cref="ScaleMultiplier"/>, the change of scale since the previous update (above 1 when the
/// fingers spread or the wheel turns away from the user).
/// </summary>
public class ScaleGestureRecognizer : GestureRecognizer
{
    private float _startDistance = -1, _lastDistance = -1;
    private bool _wheel;

    public ScaleGestureRecognizer()
    {
        MaximumNumberOfTouchesToTrack = 2;
    }

    /// <summary>Scale change of this update; 1 at began and ended.</summary>
    public float ScaleMultiplier { get; private set; } = 1f;

    /// <summary>Multiplies how strongly finger distance and wheel change the scale.</summary>
    public float ZoomSpeed { get; set; } = 1f;

    /// <summary>Scale change per wheel unit (before <see cref="ZoomSpeed"/>).</summary>
    public float MouseWheelStep { get; set; } = 0.1f;

    protected override void Process(GestureFrame frame)
    {
        var down = DownTouches.Take(2).ToArray();
        if (down.Length == 2)
        {
            ProcessFingers(down);
            return;
        }
        if (IsActive(State) && !_wheel) { End(); return; }
        if (State == GestureRecognizerState.Possible || _wheel) ProcessWheel(frame);
    }

    private void ProcessFingers(TrackedTouch[] down)
    {
        if (_wheel) End();
        float d = Vector2.Distance(down[0].Position, down[1].Position);
        Focus = (down[0].Position + down[1].Position) / 2;
        if (_startDistance < 0) { _startDistance = _lastDistance = d; return; }
        if (State == GestureRecognizerState.Possible)
        {
            if (MathF.Abs(d - _startDistance) < ThresholdUnits) return;
            ScaleMultiplier = 1;
            _lastDistance = d;
            SetState(GestureRecognizerState.Began);
            return;
        }
        if (!IsActive(State) || d == _lastDistance || _lastDistance <= 0) return;
        ScaleMultiplier = 1 + (d / _lastDistance - 1) * ZoomSpeed;
        _lastDistance = d;
        SetState(GestureRecognizerState.Executing);
    }

    private void ProcessWheel(GestureFrame frame)
    {
        if (frame.Scroll == 0 || frame.ScrollOverUi)
        {
            if (_wheel) End();
            return;
        }
        Focus = frame.MousePosition;
        if (!_wheel)
        {
            _wheel = true;
            ScaleMultiplier = 1;
            SetState(GestureRecognizerState.Began);
        }
        ScaleMultiplier = MathF.Max(0.01f, 1 + frame.Scroll * MouseWheelStep * ZoomSpeed);
        SetState(GestureRecognizerState.Executing);
    }

    private void End()
    {
        ScaleMultiplier = 1;
        _wheel = false;
        _startDistance = _lastDistance = -1;
        // Back to possible once no finger is down (at once for the wheel).
        SetState(GestureRecognizerState.Ended);
    }

    protected override void OnReset()
    {
        _startDistance = _lastDistance = -1;
        _wheel = false;
        ScaleMultiplier = 1;
    }
}
