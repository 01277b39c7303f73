/*
 * Animates a property from the value it has at the moment of the call to an absolute end value,
 * writing each step back through the property's own setter; the returned tweener lets the caller
 * configure it further.
 */
using System.Numerics;
using Tidewater.UI.Tween;

namespace Tidewater.UI;

/// <summary>Tweens of the object's own properties, targeted at the object so disposing it stops them.</summary>
public partial class GObject
{
    public GTweener TweenMove(Vector2 endValue, float duration) =>
        GTween.To(xy, endValue, duration).SetTarget(this).OnUpdate(t => xy = t.value.vec2);

    public GTweener TweenScale(Vector2 endValue, float duration) =>
        GTween.To(scale, endValue, duration).SetTarget(this).OnUpdate(t => scale = t.value.vec2);

    /// <summary>
    /// A single-number tween carries its value in the x component, so that is what gets written
    /// back.
    /// </summary>
    public GTweener TweenFade(float endValue, float duration) =>
        GTween.To(alpha, endValue, duration).SetTarget(this).OnUpdate(t => alpha = t.value.x);

    /// <summary>
    /// From a rotation of 30, an end value of 90 turns by 60, not by 90.
    /// </summary>
    public GTweener TweenRotate(float endValue, float duration) =>
        GTween.To(rotation, endValue, duration).SetTarget(this).OnUpdate(t => rotation = t.value.x);

    public GTweener TweenResize(Vector2 endValue, float duration) =>
        GTween.To(size, endValue, duration).SetTarget(this).OnUpdate(t => size = t.value.vec2);
}
