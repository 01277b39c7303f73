using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI;
using Tidewater.UI.Tween;

namespace Tidewater.Host.Map;

/// <summary>A clickable section drawn in the UI layer: hit test through the stage camera, press and fade animations.</summary>
public class SecMgr : Behaviour
{
    /// <summary>Seconds every visibility fade lasts.</summary>
    public const float VisibleAniTime = 2f;

    private Vector2 checkPoint;
    private Vector3 initScale = Vector3.One;

    public float upAniTime = 0.05f;
    public float downAniTime = 0.05f;
    public float upScaleRate = 1f;
    public float downScaleRate = 0.8f;

    protected override void Start() => initScale = Transform.LocalScale;

    /// <summary>Whether the screen position hits a polygon of the section, through the stage camera; false without one.</summary>
    public bool Isclick(Vector3 clickScreenPos)
    {
        var stage = SceneObject.Find(StageCamera.ObjectName);
        var camera = stage?.GetComponent<Camera>();
        if (camera is null)
            return false;
        var w = camera.ScreenToWorldPoint(new Vector3(clickScreenPos.X, clickScreenPos.Y, 0));
        checkPoint = new Vector2(w.X, w.Y);
        foreach (var area in GetComponentsInChildren<PolygonCollider2D>())
            if (area.OverlapPoint(checkPoint))
                return true;
        return false;
    }

    public UITweener DoDownAni() => ScaleTo(initScale * downScaleRate, downAniTime);

    public UITweener DoUpAni() => ScaleTo(initScale * upScaleRate, upAniTime);

    /// <summary>Press then release; the returned tween only times the whole animation, for the caller to wait on.</summary>
    public UITweener DoClickAni()
    {
        DoDownAni().OnComplete(() => DoUpAni());
        return UITween.To(0f, 0f, downAniTime + upAniTime);
    }

    private UITweener ScaleTo(Vector3 end, float duration) =>
        UITween.To(Transform.LocalScale, end, duration).SetTarget(this).OnUpdate(t =>
        {
            if (IsAlive)
                Transform.LocalScale = t.value.vec3;
        });

    /// <summary>Fades every sprite of the section to <paramref name="endValue"/> (clamped to 0…1) over two seconds, whatever <paramref name="duration"/> says.</summary>
    public void DoVisibleAni(float endValue, float duration)
    {
        var alpha = Math.Clamp(endValue, 0f, 1f);
        foreach (var sr in GetComponentsInChildren<SpriteRenderer>())
        {
            var material = sr.Material;
            UITween.To(material.Color.a, alpha, VisibleAniTime).SetTarget(material).OnUpdate(t =>
            {
                var c = material.Color;
                material.Color = new Color(c.r, c.g, c.b, t.value.x);
            });
        }
    }

    /// <summary>Sets the material colour of every sprite of the section.</summary>
    public void SetColor(string colorString)
    {
        var color = HtmlColor.Parse(colorString);
        foreach (var sr in GetComponentsInChildren<SpriteRenderer>())
            sr.Material.Color = color;
    }
}
