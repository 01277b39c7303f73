using System.Numerics;

namespace Tidewater.Engine.Physics;

/// <summary>2D queries against the colliders of the current loop.</summary>
public static class Physics2D
{
    /// <summary>The first live collider containing the world point (edges included), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0) =>
        PhysicsWorld.Current?.OverlapPointAll(point, layerMask).FirstOrDefault();

    /// <summary>Every live collider containing the world point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = ~0) =>
        PhysicsWorld.Current?.OverlapPointAll(point, layerMask).ToArray() ?? [];
}
