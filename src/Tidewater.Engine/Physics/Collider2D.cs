using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>
/// A 2D shape on a scene object, placed by the object's transform (position, rotation about z, scale).
/// With a <see cref="Rigidbody2D"/> on the object or a parent it moves with that body; without one it is
/// static. A trigger reports overlaps instead of contacts. A disabled collider (or one on an inactive
/// object) neither touches anything nor contains any point.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [TemplateField] private Vector2 offset;
    [TemplateField] private bool isTrigger;

    /// <summary>Shift of the shape in the object's local space (scaled with it).</summary>
    public Vector2 Offset { get => offset; set => offset = value; }

    /// <summary>Whether the collider only reports overlaps (OnTriggerEnter2D) rather than contacts.</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>The body this collider moves with: the nearest <see cref="Rigidbody2D"/> on the object or above it.</summary>
    public Rigidbody2D? AttachedRigidbody => IsAlive ? GetComponentInParent<Rigidbody2D>() : null;

    /// <summary>Whether the collider takes part in physics now (alive, enabled, object active).</summary>
    public bool IsLive => IsActiveAndEnabled;

    // Reused by the per-step queries so they allocate nothing; only this object's own calls touch it.
    private Vector2[] _outline = [];

    /// <summary>Corners of the outline.</summary>
    internal abstract int OutlineLength { get; }

    /// <summary>
    /// Writes the outline in the object's local space, offset applied, counter-clockwise where possible,
    /// into the first <see cref="OutlineLength"/> places.
    /// </summary>
    internal abstract void WriteLocalOutline(Span<Vector2> into);

    /// <summary>The outline in world space.</summary>
    public Vector2[] WorldOutline() => WorldOutlineScratch().ToArray();

    // The world outline in the reused buffer; valid until the next call on this collider.
    private ReadOnlySpan<Vector2> WorldOutlineScratch()
    {
        int n = OutlineLength;
        if (_outline.Length < n) _outline = new Vector2[n];
        var pts = _outline.AsSpan(0, n);
        WriteLocalOutline(pts);
        var frame = Frame2D.Of(Transform);
        for (int i = 0; i < n; i++) pts[i] = frame.Apply(pts[i]);
        return pts;
    }

    /// <summary>True when the world point lies inside the shape or on its edge.</summary>
    public bool OverlapPoint(Vector2 point) => IsLive && Polygon2D.Contains(WorldOutlineScratch(), point);

    /// <summary>The world-space box around the shape (z from the transform, no depth).</summary>
    public Bounds Bounds
    {
        get
        {
            var pts = WorldOutlineScratch();
            if (pts.Length == 0) { var p = Transform.Position; return new Bounds(p, Vector3.Zero); }
            var min = pts[0];
            var max = pts[0];
            foreach (var q in pts) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
            float z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    internal PhysicsWorld? World;
    internal ColliderBody? Body;

    protected internal override void OnAttached() => PhysicsWorld.Current?.Add(this);

    protected internal override void OnRemoved() => World?.Remove(this);
}
