using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Tidewater.Engine.Logging;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Tidewater.Engine.Physics;

/// <summary>
/// The Aether body behind one collider: placed at the object's world position and angle, with the
/// outline (scale, offset and mirroring baked in) as convex polygon fixtures. Shapes are rebuilt only
/// when the outline in body space changes.
/// </summary>
internal sealed class ColliderBody
{
    private readonly World _world;
    private NVector2[] _shapeKey = [];
    private NVector2[] _outline = []; // this step's outline, compared with the key before anything is rebuilt
    private readonly List<Fixture> _fixtures = new();
    private readonly List<DistanceProxy> _proxies = new();

    public ColliderBody(World world, Collider2D collider)
    {
        _world = world;
        Collider = collider;
        Body = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        Body.Tag = collider;
        Body.SleepingAllowed = false;
    }

    public Collider2D Collider { get; }
    public Body Body { get; }
    public List<Fixture> Fixtures => _fixtures;

    /// <summary>The distance proxy of each fixture, made once per shape: making one copies the outline.</summary>
    public List<DistanceProxy> Proxies => _proxies;
    public Rigidbody2D? Rigidbody { get; private set; }

    /// <summary>Follows the transform: body type, place, and shapes.</summary>
    public void Sync()
    {
        Rigidbody = Collider.AttachedRigidbody;
        var type = Rigidbody is null ? BodyType.Static : BodyType.Kinematic;
        if (Body.BodyType != type) Body.BodyType = type;

        bool live = Collider.IsLive;
        if (Body.Enabled != live) Body.Enabled = live;
        if (!live) return;

        var frame = Frame2D.Of(Collider.Transform);
        float angle = frame.Angle;
        int n = Collider.OutlineLength;
        if (_outline.Length < n) _outline = new NVector2[n];
        var bodySpace = _outline.AsSpan(0, n);
        Collider.WriteLocalOutline(bodySpace);
        float cos = MathF.Cos(-angle), sin = MathF.Sin(-angle);
        for (int i = 0; i < n; i++)
        {
            var w = bodySpace[i].X * frame.AxisX + bodySpace[i].Y * frame.AxisY;
            bodySpace[i] = angle == 0 ? w : new NVector2(w.X * cos - w.Y * sin, w.X * sin + w.Y * cos);
        }
        if (!bodySpace.SequenceEqual(_shapeKey)) Rebuild(bodySpace.ToArray());

        var pos = new AVector2(frame.Origin.X, frame.Origin.Y);
        if (Body.Position != pos || Body.Rotation != angle) Body.SetTransform(pos, angle);
    }

    /// <summary>The world transform the narrow phase uses.</summary>
    public Transform WorldTransform
    {
        get { Body.GetTransform(out var xf); return xf; }
    }

    private void Rebuild(NVector2[] outline)
    {
        _shapeKey = outline;
        foreach (var f in _fixtures) Body.Remove(f);
        _fixtures.Clear();
        _proxies.Clear();
        foreach (var part in ConvexParts(outline))
        {
            var f = Body.CreateFixture(new PolygonShape(part, 0f));
            f.Tag = Collider;
            f.IsSensor = true; // the solver never pushes anything; contacts are ours to report
            _fixtures.Add(f);
            _proxies.Add(new DistanceProxy(f.Shape, 0));
        }
    }

    private List<Vertices> ConvexParts(NVector2[] outline)
    {
        var result = new List<Vertices>();
        if (outline.Length < 3 || MathF.Abs(Polygon2D.SignedArea(outline)) < 1e-8f) return result;
        var verts = new Vertices(outline.Select(p => new AVector2(p.X, p.Y)));
        if (!verts.IsCounterClockWise()) verts.Reverse();
        if (verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && Polygon2D.IsConvex(outline))
        {
            result.Add(verts);
            return result;
        }
        try
        {
            foreach (var part in Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Earclip, true, 0.001f, false))
                if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) > 1e-8f) result.Add(part);
        }
        catch (Exception e)
        {
            Log.Warning($"polygon collider on \"{Collider.Name}\" could not be split into convex pieces: {e.Message}");
        }
        return result;
    }

    public void Destroy() => _world.Remove(Body);
}
