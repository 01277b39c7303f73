using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Tweens;

namespace Tidewater.Host.Resources;

public static partial class Util
{
    /// <summary>Moves <paramref name="go"/> to <paramref name="endValue"/> (linear), calling <paramref name="callback"/> on every update.</summary>
    public static Tween DOMove(SceneObject go, Vector3 endValue, float duration, Action? callback = null) =>
        go.Transform.DOMove(endValue, duration).SetEase(Ease.Linear).OnUpdate(callback);

    /// <summary>Scales <paramref name="go"/> to <paramref name="endValue"/> (linear), calling <paramref name="callback"/> on every update.</summary>
    public static Tween DOScale(SceneObject go, Vector3 endValue, float duration, Action? callback = null) =>
        go.Transform.DOScale(endValue, duration).SetEase(Ease.Linear).OnUpdate(callback);

    /// <summary>Turns <paramref name="go"/> to the Euler angles <paramref name="endValue"/> (linear).</summary>
    public static Tween DORotate(SceneObject go, Vector3 endValue, float duration) =>
        go.Transform.DORotate(endValue, duration).SetEase(Ease.Linear);

    /// <summary>Adds <paramref name="byValue"/> to the position over the duration (linear); several add up.</summary>
    public static Tween DOBlendableMoveBy(SceneObject go, Vector3 byValue, float duration) =>
        go.Transform.DOBlendableMoveBy(byValue, duration).SetEase(Ease.Linear);

    /// <summary>Turns by <paramref name="byValue"/> degrees over the duration (linear); several add up.</summary>
    public static Tween DOBlendableRotateBy(SceneObject go, Vector3 byValue, float duration) =>
        go.Transform.DOBlendableRotateBy(byValue, duration).SetEase(Ease.Linear);

    /// <summary>Shakes the position (linear); <paramref name="snapping"/> keeps the shake offsets whole units, so the
    /// object still ends exactly where it started. The shake is always random in direction, so <paramref name="randomness"/> is not used.</summary>
    public static Tween DOShakePosition(SceneObject go, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        var t = go.Transform;
        var origin = t.LocalPosition;
        var tween = t.DOShakePosition(duration, strength, vibrato, fadeOut).SetEase(Ease.Linear);
        if (snapping)
        {
            tween.OnUpdate(() =>
            {
                var d = t.LocalPosition - origin;
                t.LocalPosition = origin + new Vector3(MathF.Round(d.X), MathF.Round(d.Y), MathF.Round(d.Z));
            });
        }

        return tween;
    }

    /// <summary>Tweens an orthographic camera's size (linear), calling <paramref name="callback"/> on every update.</summary>
    public static Tween DOOrthoSize(Camera camera, float endValue, float duration, Action? callback = null) =>
        camera.DOOrthoSize(endValue, duration).SetEase(Ease.Linear).OnUpdate(callback);

    /// <summary>Stops every tween of <paramref name="target"/> (a scene object means its transform), completing them first when asked.</summary>
    public static int DOKill(object target, bool complete = false) => Tweens.Kill(TweenTarget(target), complete);

    /// <summary>Completes every tween of <paramref name="target"/> now.</summary>
    public static int DOComplete(object target) => Tweens.Complete(TweenTarget(target));

    private static object TweenTarget(object target) => target is SceneObject go ? go.Transform : target;
}
