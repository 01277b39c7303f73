using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>An axis-aligned box in the object's local space, <see cref="Size"/> wide and high around <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [TemplateField] private Vector2 size = Vector2.One;

    /// <summary>Width and height in local units; negative values are taken as their magnitude.</summary>
    public Vector2 Size { get => size; set => size = value; }

    internal override int OutlineLength => 4;

    internal override void WriteLocalOutline(Span<Vector2> into)
    {
        var h = Vector2.Abs(size) / 2;
        var o = Offset;
        into[0] = o + new Vector2(-h.X, -h.Y);
        into[1] = o + new Vector2(h.X, -h.Y);
        into[2] = o + new Vector2(h.X, h.Y);
        into[3] = o + new Vector2(-h.X, h.Y);
    }
}
