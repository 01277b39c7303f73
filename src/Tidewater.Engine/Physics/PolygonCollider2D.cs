using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>
/// A closed polygon in the object's local space; concave outlines are split into convex pieces for
/// contacts, while <see cref="Collider2D.OverlapPoint"/> tests the outline itself, edges included.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [TemplateField] private Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline's corners in order (either winding).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set => points = value is null ? [] : (Vector2[])value.Clone();
    }

    /// <summary>Number of corners.</summary>
    public int PointCount => points.Length;

    internal override int OutlineLength => points.Length;

    internal override void WriteLocalOutline(Span<Vector2> into)
    {
        var o = Offset;
        for (int i = 0; i < points.Length; i++) into[i] = points[i] + o;
    }
}
