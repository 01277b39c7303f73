/*
 * Starts each tween from the property's value at the moment of the call and writes every update
 * back through that property's setter, so the setter's own rules apply at each step.
 */
using System.Numerics;
using Tidewater.UI.Tween;

namespace Tidewater.UI;

/// <summary>Tweens of the object's own properties, targeted at the object so disposing it stops them.</summary>
public partial class UIObject
{
    public UITweener TweenMove(Vector2 endValue, float duration) =>
        UITween.To(xy, endValue, duration).SetTarget(this).OnUpdate(t => xy = t.value.vec2);

    public UITweener TweenScale(Vector2 endValue, float duration) =>
        UITween.To(scale, endValue, duration).SetTarget(this).OnUpdate(t => scale = t.value.vec2);

    public UITweener TweenFade(float endValue, float duration) =>
        UITween.To(alpha, endValue, duration).SetTarget(this).OnUpdate(t => alpha = t.value.x);

    public UITweener TweenRotate(float endValue, float duration) =>
        UITween.To(rotation, endValue, duration).SetTarget(this).OnUpdate(t => rotation = t.value.x);

    /// <summary>
    /// An update that changes the size goes through SetSize, so HandleSizeChanged and onSizeChanged
    /// run again for it.
    /// </summary>
    public UITweener TweenResize(Vector2 endValue, float duration) =>
        UITween.To(size, endValue, duration).SetTarget(this).OnUpdate(t => size = t.value.vec2);
}
