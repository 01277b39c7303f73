using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;

namespace Tidewater.Host.Map;

/// <summary>The hit test of the map items: a screen position through a camera into the world, then into a 2D hit area.</summary>
internal static class MapHitTest
{
    /// <summary>The world point under <paramref name="screenPos"/> as <paramref name="camera"/> sees it (x and y), or null without a camera.</summary>
    public static Vector2? WorldPoint(Camera? camera, Vector3 screenPos)
    {
        if (camera is null || !camera.IsAlive)
            return null;
        var w = camera.ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, camera.Orthographic ? 0 : 10));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Whether a live <paramref name="area"/> contains <paramref name="point"/>.</summary>
    public static bool Contains(Collider2D? area, Vector2 point) =>
        area is not null && area.IsAlive && area.OverlapPoint(point);
}
