using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>
/// A 3D box (the click targets of the map and its 3D contacts), <see cref="Size"/> around
/// <see cref="Center"/> in the object's local space, turned and scaled by its transform.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    [TemplateField] private Vector3 center;
    [TemplateField] private Vector3 size = Vector3.One;
    [TemplateField] private bool isTrigger;

    public Vector3 Center { get => center; set => center = value; }
    public Vector3 Size { get => size; set => size = value; }

    /// <summary>Triggers are hit by ray casts that ask for them but make no contacts.</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    public bool IsLive => IsActiveAndEnabled;

    internal PhysicsWorld? World;

    /// <summary>The eight corners in world space.</summary>
    public Vector3[] WorldCorners()
    {
        var pts = new Vector3[8];
        WriteWorldCorners(pts);
        return pts;
    }

    /// <summary>Writes the eight world corners (x-major order) into <paramref name="into"/>.</summary>
    internal void WriteWorldCorners(Span<Vector3> into)
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Vector3.Abs(size) / 2;
        int i = 0;
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    into[i++] = Vector3.Transform(center + new Vector3(x * h.X, y * h.Y, z * h.Z), m);
    }

    public Bounds Bounds
    {
        get
        {
            Span<Vector3> pts = stackalloc Vector3[8];
            WriteWorldCorners(pts);
            return BoundsOf(pts);
        }
    }

    internal static Bounds BoundsOf(ReadOnlySpan<Vector3> pts)
    {
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Casts <paramref name="ray"/> against this box alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsLive) return false;
        var m = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // Slab test in the box's own space; distances come back in world units.
        var o = Vector3.Transform(ray.Origin, inv) - center;
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var h = Vector3.Abs(size) / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int k = 0; k < 3; k++)
        {
            float ok = o[k], dk = d[k], hk = h[k];
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -hk || ok > hk) return false;
                continue;
            }
            float t1 = (-hk - ok) / dk, t2 = (hk - ok) / dk;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = k; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        float t = tMin >= 0 ? tMin : 0;
        var localPoint = o + t * d + center;
        var world = Vector3.Transform(localPoint, m);
        float distance = Vector3.Distance(ray.Origin, world);
        if (distance > maxDistance) return false;
        var normal = Vector3.Zero;
        if (axis >= 0 && tMin >= 0)
        {
            var ln = Vector3.Zero;
            ln[axis] = sign;
            normal = Vector3.Normalize(Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv)));
        }
        hit = new RaycastHit(world, normal, distance, this);
        return true;
    }

    protected internal override void OnAttached() => PhysicsWorld.Current?.Add(this);

    protected internal override void OnRemoved() => World?.Remove(this);
}
