using System.Numerics;

namespace Tidewater.UI.Tween;

/// <summary>
/// The UI's value tweener. Tweens advance in the loop's UI phase by the frame's scaled delta time, in
/// the order they were made.
/// </summary>
public static class UITween
{
    private static readonly List<UITweener> s_active = new();

    public static int activeCount => s_active.Count(t => !t.killed && !t.completed);

    public static UITweener To(float start, float end, float duration) =>
        Add(new UITweener(new TweenValue(start), new TweenValue(end), duration, 1));

    public static UITweener To(Vector2 start, Vector2 end, float duration) =>
        Add(new UITweener(new TweenValue(start.X, start.Y), new TweenValue(end.X, end.Y), duration, 2));

    public static UITweener To(Vector3 start, Vector3 end, float duration) =>
        Add(new UITweener(new TweenValue(start.X, start.Y, start.Z), new TweenValue(end.X, end.Y, end.Z), duration, 3));

    public static UITweener To(Vector4 start, Vector4 end, float duration) =>
        Add(new UITweener(new TweenValue(start.X, start.Y, start.Z, start.W), new TweenValue(end.X, end.Y, end.Z, end.W), duration, 4));

    /// <summary>A tween that only waits: its completion handler runs after <paramref name="delay"/> seconds.</summary>
    public static UITweener DelayedCall(float delay) => To(0f, 1f, 0f).SetDelay(delay);

    public static bool IsTweening(object target) => GetTween(target) is not null;

    /// <summary>The first live tween of <paramref name="target"/>, or null.</summary>
    public static UITweener? GetTween(object target)
    {
        foreach (var t in s_active)
            if (!t.killed && !t.completed && Equals(t.target, target)) return t;
        return null;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they finish first.</summary>
    public static void Kill(object? target, bool complete = false)
    {
        if (target is null) return;
        foreach (var t in s_active.ToArray())
            if (Equals(t.target, target)) t.Kill(complete);
    }

    /// <summary>Advances every tween by <paramref name="dt"/> seconds.</summary>
    public static void Update(float dt)
    {
        // By index over the tweens present at the start, so a frame allocates nothing.
        int count = s_active.Count;
        for (int i = 0; i < count && i < s_active.Count; i++) s_active[i].Step(dt);
        s_active.RemoveAll(t => t.killed || t.completed);
    }

    /// <summary>Drops every tween without calling handlers.</summary>
    public static void Clear() => s_active.Clear();

    private static UITweener Add(UITweener t)
    {
        s_active.Add(t);
        return t;
    }
}
