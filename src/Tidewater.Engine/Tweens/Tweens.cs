using System.Numerics;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Tweens;

/// <summary>
/// Makes and finds tweens. Every tween runs in the current loop, which picks up its tween runner on the
/// first tween; without a loop nothing can run, so making a tween then throws.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens a float read and written through <paramref name="getter"/>/<paramref name="setter"/> (start read after the delay).</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null)
    {
        float start = 0;
        return Start(target, duration, () => start = getter(), p => setter(start + (endValue - start) * p));
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null)
    {
        var start = Vector2.Zero;
        return Start(target, duration, () => start = getter(), p => setter(start + (endValue - start) * p));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null)
    {
        var start = Vector3.Zero;
        return Start(target, duration, () => start = getter(), p => setter(start + (endValue - start) * p));
    }

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every step.</summary>
    public static Tween Float(float from, float to, float duration, Action<float>? onValue) =>
        Start(null, duration, null, p => onValue?.Invoke(from + (to - from) * p));

    public static Tween Vec2(Vector2 from, Vector2 to, float duration, Action<Vector2>? onValue) =>
        Start(null, duration, null, p => onValue?.Invoke(from + (to - from) * p));

    public static Tween Vec3(Vector3 from, Vector3 to, float duration, Action<Vector3>? onValue) =>
        Start(null, duration, null, p => onValue?.Invoke(from + (to - from) * p));

    /// <summary>Does nothing for <paramref name="duration"/> seconds; its completion marks the end.</summary>
    public static Tween Wait(float duration) => Start(null, duration, null, static _ => { });

    /// <summary>A tween with custom start and apply steps (eased progress 0..1); for other value kinds.</summary>
    public static Tween Custom(object? target, float duration, Action? onStart, Action<float> apply) =>
        Start(target, duration, onStart, apply ?? throw new ArgumentNullException(nameof(apply)));

    /// <summary>Ends every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first. Returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in Of(target)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Completes every tween of <paramref name="target"/> now. Returns how many.</summary>
    public static int Complete(object target)
    {
        int n = 0;
        foreach (var t in Of(target)) { t.Complete(); n++; }
        return n;
    }

    /// <summary>Whether <paramref name="target"/> has a running tween.</summary>
    public static bool IsTweening(object target) => Of(target).Length > 0;

    /// <summary>Running tweens of <paramref name="target"/> (matched by target or id).</summary>
    public static Tween[] Of(object target) =>
        TweenRunner.Current?.All.Where(t => Equals(t.Target, target) || (t.Id is not null && Equals(t.Id, target))).ToArray() ?? [];

    /// <summary>Every running tween of the current loop.</summary>
    public static Tween[] All => TweenRunner.Current?.All.ToArray() ?? [];

    private static Tween Start(object? target, float duration, Action? begin, Action<float> apply)
    {
        var runner = TweenRunner.Current ?? throw new InvalidOperationException("tweens need a running engine loop");
        var t = new Tween(target, duration, begin, apply);
        runner.Add(t);
        return t;
    }
}
