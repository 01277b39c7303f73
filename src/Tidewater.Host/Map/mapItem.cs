using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI;
using Tidewater.UI.Tween;
using Tidewater.UI.World;

namespace Tidewater.Host.Map;

/// <summary>
/// A clickable item of the map: a polygon hit area and, on the child "UIPanel", a UI panel whose root
/// button is the item's main view, which the press animation scales. Lua decides what was clicked.
/// </summary>
public class mapItem : Behaviour
{
    private Button? _mainView;
    private UIPanel? _panel;
    private PolygonCollider2D? polygon;
    private Vector3 initScale = Vector3.One;
    private Vector2 checkPoint;

    /// <summary>Seconds of the release animation.</summary>
    public float upAniTime = 0.05f;

    /// <summary>Seconds of the press animation.</summary>
    public float downAniTime = 0.05f;

    /// <summary>Scale factor after release.</summary>
    public float upScaleRate = 1f;

    /// <summary>Scale factor while pressed.</summary>
    public float downScaleRate = 0.8f;

    /// <summary>Replaces the item's hit area (write-only for Lua).</summary>
    public PolygonCollider2D? Polygon
    {
        set => polygon = value;
    }

    protected override void Start()
    {
        polygon = GetComponent<PolygonCollider2D>();
        getComponent();
        initScale = _mainView is not null ? new Vector3(_mainView.scaleX, _mainView.scaleY, 0) : Vector3.One;
    }

    /// <summary>The button shown by the item's "UIPanel" child, found once; null without one.</summary>
    public Button? getComponent()
    {
        if (_mainView is null)
        {
            var child = Transform.Find(UIPanel.ChildName);
            var panel = child?.SceneObject.GetComponent<UIPanel>();
            if (panel is not null)
            {
                _panel = panel;
                if (panel.ui is Button button)
                    _mainView = button;
            }
        }
        return _mainView;
    }

    /// <summary>Sets the panel's sorting order and applies it at once.</summary>
    public void setSortingOrder(int order) => _panel?.SetSortingOrder(order, true);

    /// <summary>The panel's sorting order, 0 without a panel.</summary>
    public int GetSortingOrder() => _panel is not null && _panel.IsAlive ? _panel.sortingOrder : 0;

    /// <summary>Whether the screen position <paramref name="pos"/> falls in the item's hit area, seen through the main camera.</summary>
    public bool Isclick(Vector3 pos)
    {
        if (polygon is null || !polygon.IsAlive)
            return false;
        if (MapHitTest.WorldPoint(Camera.Main, pos) is not { } p)
            return false;
        checkPoint = p;
        return MapHitTest.Contains(polygon, checkPoint);
    }

    /// <summary>Scales the main view down to the pressed size; the tween, or null without a main view.</summary>
    public UITweener? DoDownAni()
    {
        if (_mainView is null)
            return null;
        return _mainView.TweenScale(new Vector2(initScale.X * downScaleRate, initScale.Y * downScaleRate), downAniTime);
    }

    /// <summary>Scales the main view back to the released size.</summary>
    public void DoUpAni() =>
        _mainView?.TweenScale(new Vector2(initScale.X * upScaleRate, initScale.Y * upScaleRate), upAniTime);

    /// <summary>Press, then release when the press has finished.</summary>
    public void DoClickAni()
    {
        if (_mainView is null)
            return;
        DoDownAni()?.OnComplete(DoUpAni);
    }
}
