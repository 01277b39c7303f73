using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tweens;

/// <summary>
/// One running animation of a value from its value at the start (after the delay) to an end value.
/// Settings chain: <c>t.SetEase(Ease.OutQuad).SetDelay(0.5f).OnComplete(...)</c>. The loop advances it
/// once per frame after Update; one made during a frame first moves in the next. A tween whose target is a destroyed
/// engine object ends silently, calling nothing.
/// </summary>
public sealed class Tween
{
    private readonly Action? _begin;
    private readonly Action<float> _apply;
    private Action? _onUpdate, _onComplete;
    private bool _begun;
    internal long CreatedFrame;

    internal Tween(object? target, float duration, Action? begin, Action<float> apply)
    {
        Target = target;
        Duration = MathF.Max(0, duration);
        _begin = begin;
        _apply = apply;
    }

    /// <summary>What the tween animates; kills and completes by target match it.</summary>
    public object? Target { get; private set; }

    /// <summary>Optional label scripts use to find tweens.</summary>
    public object? Id { get; private set; }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Advances with real (unscaled) frame time when true.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Seconds advanced so far, the delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Still running or waiting (not completed, not killed).</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsPlaying => IsActive && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>Eased progress applied last, 0 to 1.</summary>
    public float Progress { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }

    /// <summary>With true the tween runs on real time, untouched by the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetId(object? id) { Id = id; return this; }

    /// <summary>Called after every step that changed the value (and once on completion).</summary>
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }

    /// <summary>Replaces the completion callback; called once when the tween reaches its end.</summary>
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }

    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsActive = false;
    }

    /// <summary>Jumps to the end value now, calls the update and completion callbacks, and ends.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (TargetGone) { IsActive = false; return; }
        Begin();
        Finish();
    }

    internal bool TargetGone => Target is EngineObject e && !e.IsAlive;

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; false once it has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (TargetGone) { IsActive = false; return false; }
        if (IsPaused) return true;
        Elapsed += dt;
        if (Elapsed < Delay) return true;
        Begin();
        float t = Duration <= 0 ? 1 : Math.Clamp((Elapsed - Delay) / Duration, 0, 1);
        if (t >= 1) { Finish(); return false; }
        Apply(t);
        return IsActive;
    }

    private void Begin()
    {
        if (_begun) return;
        _begun = true;
        if (_begin is not null) Call(_begin, "start");
    }

    private void Apply(float t)
    {
        Progress = Easing.Evaluate(Ease, t);
        Call(() => _apply(Progress), "apply");
        if (_onUpdate is not null && IsActive) Call(_onUpdate, nameof(OnUpdate));
    }

    private void Finish()
    {
        Apply(1);
        IsActive = false;
        IsComplete = true;
        if (_onComplete is not null) Call(_onComplete, nameof(OnComplete));
    }

    private static void Call(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"tween {what} callback failed: {e}"); }
    }
}
