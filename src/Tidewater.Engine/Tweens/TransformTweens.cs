using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tweens;

/// <summary>Tweens of a transform; each one has the transform as its target.</summary>
public static class TransformTweens
{
    public static Tween DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, endValue, duration, t);

    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, endValue, duration, t);

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, endValue, duration, t);

    public static Tween DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue), duration);

    /// <summary>Turns to the world rotation given by <paramref name="endEuler"/> (degrees) the short way.</summary>
    public static Tween DORotate(this Transform t, Vector3 endEuler, float duration)
    {
        var start = Quaternion.Identity;
        var end = Rotation.FromEuler(endEuler);
        return Tweens.Custom(t, duration, () => start = t.Rotation, p => t.Rotation = Quaternion.Slerp(start, end, p));
    }

    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration)
    {
        var start = Quaternion.Identity;
        var end = Rotation.FromEuler(endEuler);
        return Tweens.Custom(t, duration, () => start = t.LocalRotation, p => t.LocalRotation = Quaternion.Slerp(start, end, p));
    }

    /// <summary>Adds <paramref name="by"/> to the world position over the duration; several of these add up.</summary>
    public static Tween DOBlendableMoveBy(this Transform t, Vector3 by, float duration)
    {
        float last = 0;
        return Tweens.Custom(t, duration, null, p =>
        {
            t.Position += by * (p - last);
            last = p;
        });
    }

    /// <summary>Turns by <paramref name="byEuler"/> degrees (local axes) over the duration; several of these add up.</summary>
    public static Tween DOBlendableRotateBy(this Transform t, Vector3 byEuler, float duration)
    {
        float last = 0;
        return Tweens.Custom(t, duration, null, p =>
        {
            t.LocalRotation *= Rotation.FromEuler(byEuler * (p - last));
            last = p;
        });
    }

    /// <summary>
    /// Shakes the position around where it was: random offsets up to <paramref name="strength"/>, about
    /// <paramref name="vibrato"/> per second, fading out; it ends exactly where it started.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true)
    {
        var origin = Vector3.Zero;
        var random = new Random(t.InstanceId);
        var offset = Vector3.Zero;
        int lastKick = -1;
        float perSecond = Math.Max(1, vibrato);
        return Tweens.Custom(t, duration, () => origin = t.LocalPosition, p =>
        {
            if (p >= 1) { t.LocalPosition = origin; return; }
            int kick = (int)(p * duration * perSecond);
            if (kick != lastKick)
            {
                lastKick = kick;
                float fade = fadeOut ? 1 - p : 1;
                offset = new Vector3(
                    (float)(random.NextDouble() * 2 - 1) * strength.X,
                    (float)(random.NextDouble() * 2 - 1) * strength.Y,
                    (float)(random.NextDouble() * 2 - 1) * strength.Z) * fade;
            }
            t.LocalPosition = origin + offset;
        });
    }

    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength, strength, 0), vibrato, fadeOut);

    /// <summary>Kills the transform's tweens (completing them first when asked).</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    public static int DOComplete(this Transform t) => Tweens.Complete(t);
}
