using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.UI;

/// <summary>Answers whether a screen touch falls inside the 2D collider outlining this object's clickable area.</summary>
public class UIPanelClickMgr : Behaviour
{
    /// <summary>
    /// True when the screen point (x, y in pixels, z the depth) lands inside the polygon collider, or else the box
    /// collider; false without a main camera or either collider.
    /// </summary>
    public bool Isclick(Vector3 clickScreenPos)
    {
        var cam = Camera.Main;
        if (cam is null)
            return false;
        var world = cam.ScreenToWorldPoint(clickScreenPos);
        var point = new Vector2(world.X, world.Y);
        var polygon = GetComponent<PolygonCollider2D>();
        var box = GetComponent<BoxCollider2D>();
        if (polygon is not null && polygon.OverlapPoint(point))
            return true;
        return box is not null && box.OverlapPoint(point);
    }
}
