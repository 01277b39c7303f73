using Tidewater.Engine.Logging;
using Tidewater.Engine.Tweens;

namespace Tidewater.UI.Tween;

/// <summary>
/// One running UI tween: from a start value to an end value over a duration, after a delay, along an
/// ease curve. Every step calls the update handler; the end calls the completion handler once.
/// Setters return the tweener so calls chain.
/// </summary>
public sealed class UITweener
{
    private Action<UITweener>? _onUpdate, _onComplete, _onStart;
    private float _elapsed;
    private bool _started;

    internal UITweener(TweenValue start, TweenValue end, float duration, int valueSize)
    {
        startValue = start;
        endValue = end;
        value = start;
        this.duration = Math.Max(0, duration);
        this.valueSize = valueSize;
    }

    public TweenValue startValue { get; private set; }

    public TweenValue endValue { get; private set; }

    /// <summary>The value at the current step.</summary>
    public TweenValue value { get; private set; }

    /// <summary>How many of the value's numbers are used (1 number, 2 or 3 a vector).</summary>
    public int valueSize { get; }

    public float duration { get; }

    public float delay { get; private set; }

    public Ease ease { get; private set; } = Ease.Linear;

    public object? target { get; private set; }

    /// <summary>Any value a script wants to keep with the tween.</summary>
    public object? userData { get; private set; }

    /// <summary>Seconds run so far, the delay not counted.</summary>
    public float elapsed => Math.Max(0, _elapsed - delay);

    /// <summary>0 at the start, 1 at the end, before the ease curve.</summary>
    public float normalizedTime => duration <= 0 ? (_elapsed >= delay ? 1 : 0) : Math.Clamp((_elapsed - delay) / duration, 0, 1);

    public bool completed { get; private set; }

    public bool killed { get; private set; }

    public UITweener SetDelay(float value) { delay = Math.Max(0, value); return this; }

    public UITweener SetEase(Ease value) { ease = value; return this; }

    public UITweener SetTarget(object? value) { target = value; return this; }

    public UITweener SetUserData(object? value) { userData = value; return this; }

    public UITweener OnUpdate(Action<UITweener>? handler) { _onUpdate = handler; return this; }

    public UITweener OnUpdate(Action? handler) { _onUpdate = handler is null ? null : _ => handler(); return this; }

    public UITweener OnStart(Action<UITweener>? handler) { _onStart = handler; return this; }

    /// <summary>Sets the completion handler (replacing an earlier one).</summary>
    public UITweener OnComplete(Action<UITweener>? handler) { _onComplete = handler; return this; }

    public UITweener OnComplete(Action? handler) { _onComplete = handler is null ? null : _ => handler(); return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and completes first.</summary>
    public void Kill(bool complete = false)
    {
        if (killed || completed) { killed = true; return; }
        if (complete)
        {
            _elapsed = delay + duration;
            value = endValue;
            Call(_onUpdate, "update");
            completed = true;
            Call(_onComplete, "completion");
        }
        killed = true;
    }

    /// <summary>Advances the tween; true while it still runs.</summary>
    internal bool Step(float dt)
    {
        if (killed || completed) return false;
        _elapsed += dt;
        if (_elapsed < delay) return true;
        if (!_started)
        {
            _started = true;
            Call(_onStart, "start");
        }
        float t = normalizedTime;
        value = TweenValue.Lerp(startValue, endValue, Easing.Evaluate(ease, t));
        Call(_onUpdate, "update");
        if (t < 1 || killed) return !killed;
        value = endValue;
        completed = true;
        Call(_onComplete, "completion");
        return false;
    }

    private void Call(Action<UITweener>? handler, string what)
    {
        if (handler is null) return;
        try { handler(this); }
        catch (Exception ex) { Log.Exception(ex, $"UI tween {what} handler failed"); }
    }
}
