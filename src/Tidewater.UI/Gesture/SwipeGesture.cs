using System.Numerics;
using Tidewater.Engine.Loop;

namespace Tidewater.UI;

/// <summary>
/// A finger dragged over a UI object: begin when the touch starts on it (or on one of its children),
/// move with the step and the velocity, end when the finger lifts. Positions are in the host's box.
/// Once the finger has travelled <see cref="UIConfig.touchDragSensitivity"/> the touch stops being a
/// tap (items under it do not click) when <see cref="cancelsTap"/> is set.
/// </summary>
public sealed class SwipeGesture : IDisposable
{
    // Velocity is smoothed over recent moves so one jittery frame does not decide a flick.
    private const float VelocitySmoothing = 0.6f;
    private readonly Action<EventContext> _begin, _move, _end;
    private EventListener? _onBegin, _onMove, _onEnd;
    private int _touchId = -1;
    private Vector2 _start;
    private double _lastTime;

    public SwipeGesture(UIObject host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        _begin = OnTouchBegin;
        _move = OnTouchMove;
        _end = OnTouchEnd;
        host.onTouchBegin.Add(_begin);
        host.onTouchMove.Add(_move);
        host.onTouchEnd.Add(_end);
    }

    public UIObject host { get; }

    /// <summary>Raised when a touch starts on the host.</summary>
    public EventListener onBegin => _onBegin ??= new EventListener(host, "onSwipeBegin");

    /// <summary>Raised at every move of that touch.</summary>
    public EventListener onMove => _onMove ??= new EventListener(host, "onSwipeMove");

    /// <summary>Raised when the touch ends (velocity then holds the flick speed).</summary>
    public EventListener onEnd => _onEnd ??= new EventListener(host, "onSwipeEnd");

    /// <summary>The finger in the host's box; handlers may set it (a paint image starts from its own point).</summary>
    public Vector2 position { get; set; }

    /// <summary>The last step, in the host's box.</summary>
    public Vector2 delta { get; private set; }

    /// <summary>Host units per second, smoothed over the last moves.</summary>
    public Vector2 velocity { get; private set; }

    /// <summary>How far the finger is from where it began.</summary>
    public Vector2 totalDelta => position - _start;

    /// <summary>True while a touch is being followed.</summary>
    public bool isActive => _touchId >= 0;

    /// <summary>True once the touch has moved past the drag threshold.</summary>
    public bool isDragging { get; private set; }

    /// <summary>Whether a drag past the threshold takes the click away from what is under the finger.</summary>
    public bool cancelsTap { get; set; } = true;

    /// <summary>False: touches are ignored.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>The touch being followed, or -1.</summary>
    public int touchId => _touchId;

    private void OnTouchBegin(EventContext context)
    {
        if (!enabled || _touchId >= 0 || context.inputEvent is not { } ev) return;
        _touchId = ev.touchId;
        position = _start = host.GlobalToLocal(ev.position);
        delta = Vector2.Zero;
        velocity = Vector2.Zero;
        isDragging = false;
        _lastTime = Time.RealtimeAsDouble;
        Raise(_onBegin, context);
    }

    private void OnTouchMove(EventContext context)
    {
        if (context.inputEvent is not { } ev || ev.touchId != _touchId) return;
        var p = host.GlobalToLocal(ev.position);
        delta = p - position;
        position = p;
        double now = Time.RealtimeAsDouble;
        float dt = (float)Math.Max(now - _lastTime, 1.0 / 240.0);
        _lastTime = now;
        velocity = Vector2.Lerp(delta / dt, velocity, velocity == Vector2.Zero ? 0f : 1f - VelocitySmoothing);
        if (!isDragging && totalDelta.Length() >= UIConfig.touchDragSensitivity)
        {
            isDragging = true;
            if (cancelsTap && Stage.isCreated) Stage.inst.CancelClick(_touchId);
        }
        Raise(_onMove, context);
    }

    private void OnTouchEnd(EventContext context)
    {
        if (context.inputEvent is not { } ev || ev.touchId != _touchId) return;
        // A finger that stopped before lifting does not flick.
        if (Time.RealtimeAsDouble - _lastTime > 0.1) velocity = Vector2.Zero;
        Raise(_onEnd, context);
        _touchId = -1;
        isDragging = false;
    }

    private void Raise(EventListener? listener, EventContext touch) =>
        listener?.Invoke(new EventContext(host, touch.initiator, listener.type) { inputEvent = touch.inputEvent });

    /// <summary>Stops listening to the host.</summary>
    public void Dispose()
    {
        host.onTouchBegin.Remove(_begin);
        host.onTouchMove.Remove(_move);
        host.onTouchEnd.Remove(_end);
        _onBegin?.Clear();
        _onMove?.Clear();
        _onEnd?.Clear();
        _touchId = -1;
    }
}
