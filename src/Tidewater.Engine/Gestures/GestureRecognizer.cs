using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;

namespace Tidewater.Engine.Gestures;

/// <summary>
/// Base of the recognisers: follows up to <see cref="MaximumNumberOfTouchesToTrack"/> fingers and
/// reports its state, focus (the fingers' centre), the movement since the last update and since the
/// start through <see cref="StateUpdated"/>. Register it with <see cref="Gestures.Add"/> to feed it.
/// Recognisers run independently, so pan and pinch can execute together.
/// </summary>
public abstract class GestureRecognizer
{
    private readonly Dictionary<int, TrackedTouch> _touches = new();

    /// <summary>Called on every state change and every executing update.</summary>
    public event Action<GestureRecognizer>? StateUpdated;

    public GestureRecognizerState State { get; private set; } = GestureRecognizerState.Possible;

    /// <summary>Centre of the gesture in screen pixels (y up).</summary>
    public Vector2 Focus { get; protected set; }
    public float FocusX => Focus.X;
    public float FocusY => Focus.Y;

    /// <summary>Movement of the focus since the previous update, pixels.</summary>
    public Vector2 Delta { get; protected set; }
    public float DeltaX => Delta.X;
    public float DeltaY => Delta.Y;

    /// <summary>Movement of the focus since the gesture's touches went down, pixels.</summary>
    public Vector2 Distance { get; protected set; }
    public float DistanceX => Distance.X;
    public float DistanceY => Distance.Y;

    /// <summary>Most fingers followed at once; further fingers are ignored.</summary>
    public int MaximumNumberOfTouchesToTrack { get; set; } = 1;

    /// <summary>Movement in pixels that separates "still" from "moving" (pan start, tap and long-press limits).</summary>
    public float ThresholdUnits { get; set; } = 10f;

    /// <summary>Fingers this recogniser follows now (lifted ones included for their last frame).</summary>
    public IReadOnlyCollection<TrackedTouch> TrackedTouches => _touches.Values;

    /// <summary>Fingers still down.</summary>
    protected IEnumerable<TrackedTouch> DownTouches => _touches.Values.Where(t => !t.Lifted);

    protected int DownCount => _touches.Values.Count(t => !t.Lifted);

    /// <summary>Forgets the touches and goes back to <see cref="GestureRecognizerState.Possible"/> without reporting.</summary>
    public void Reset()
    {
        _touches.Clear();
        State = GestureRecognizerState.Possible;
        OnReset();
    }

    internal void Feed(IReadOnlyList<Touch> touches, GestureFrame frame)
    {
        foreach (var t in touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (_touches.Count < MaximumNumberOfTouchesToTrack && !_touches.ContainsKey(t.FingerId))
                        _touches[t.FingerId] = new TrackedTouch(t.FingerId, t.Position, frame.Time);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_touches.TryGetValue(t.FingerId, out var m))
                    {
                        m.Previous = m.Position;
                        m.Position = t.Position;
                        m.MaxTravel = MathF.Max(m.MaxTravel, Vector2.Distance(m.Start, t.Position));
                    }
                    break;
                default:
                    if (_touches.TryGetValue(t.FingerId, out var e))
                    {
                        e.Previous = e.Position;
                        e.Position = t.Position;
                        e.Lifted = true;
                    }
                    break;
            }
        }
        Process(frame);
        foreach (var id in _touches.Where(kv => kv.Value.Lifted).Select(kv => kv.Key).ToArray()) _touches.Remove(id);
        if (_touches.Count == 0 && State is GestureRecognizerState.Ended or GestureRecognizerState.Failed)
        {
            State = GestureRecognizerState.Possible;
            OnReset();
        }
    }

    /// <summary>One frame of input for this recogniser, after its tracked touches were updated.</summary>
    protected abstract void Process(GestureFrame frame);

    protected virtual void OnReset() { }

    /// <summary>Moves to <paramref name="state"/> and reports it.</summary>
    protected void SetState(GestureRecognizerState state)
    {
        State = state;
        if (state == GestureRecognizerState.Failed) return;
        try { StateUpdated?.Invoke(this); }
        catch (Exception e) { Log.Error($"{GetType().Name} handler failed: {e}"); }
    }

    /// <summary>Fails quietly: no report, nothing more until every finger is up.</summary>
    protected void Fail() => State = GestureRecognizerState.Failed;

    protected Vector2 CentreOf(IEnumerable<TrackedTouch> touches, bool previous = false)
    {
        var sum = Vector2.Zero;
        int n = 0;
        foreach (var t in touches) { sum += previous ? t.Previous : t.Position; n++; }
        return n == 0 ? Focus : sum / n;
    }

    internal static bool IsActive(GestureRecognizerState s) => s is GestureRecognizerState.Began or GestureRecognizerState.Executing;
}
