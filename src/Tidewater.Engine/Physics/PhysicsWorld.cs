using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Tidewater.Engine.Physics;

/// <summary>
/// The physics of one engine loop. It attaches itself to the loop the first time a collider or body
/// is created while that loop is current (<see cref="For"/>), and then runs in every physics step:
/// pending <see cref="Rigidbody2D.MovePosition"/> targets are reached, the Aether world steps 0.02 s,
/// and contact and trigger begin/stay/exit callbacks go to the behaviours of both objects.
/// </summary>
/// <remarks>
/// Aether, like every engine of its family, makes no contacts between two kinematic bodies, and every
/// body here is kinematic (cars are moved by MovePosition). So the world moves the bodies, and each
/// pair whose boxes meet gets its manifold straight from Aether's polygon collision routine;
/// begin/stay/exit bookkeeping is ours.
/// </remarks>
public sealed partial class PhysicsWorld : ILoopSystem
{
    private static readonly ConditionalWeakTable<EngineLoop, PhysicsWorld> s_worlds = new();

    private readonly World _world = new(AVector2.Zero);
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private Dictionary<(int, int), PairState> _pairs = new();
    private readonly PointerSystem _pointer;

    private PhysicsWorld(EngineLoop loop)
    {
        Loop = loop;
        _pointer = new PointerSystem(this);
        loop.AddSystem(LoopPhase.PhysicsStep, this);
        loop.AddSystem(LoopPhase.Input, _pointer);
    }

    /// <summary>The loop this world runs in.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The world of <paramref name="loop"/>, created and attached on first use.</summary>
    public static PhysicsWorld For(EngineLoop loop) => s_worlds.GetValue(loop, static l => new PhysicsWorld(l));

    /// <summary>The world of the current loop, or null when no loop exists yet.</summary>
    public static PhysicsWorld? Current => EngineLoop.Current is { } loop ? For(loop) : null;

    /// <summary>Colliders registered with this world (live or not).</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Steps simulated so far.</summary>
    public long StepCount { get; private set; }

    internal void Add(Collider2D c)
    {
        if (c.World is not null) return;
        c.World = this;
        c.Body = new ColliderBody(_world, c);
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        if (c.World != this) return;
        _colliders.Remove(c);
        c.Body?.Destroy();
        c.Body = null;
        c.World = null;
    }

    internal void Add(Rigidbody2D rb)
    {
        if (rb.World is not null) return;
        rb.World = this;
        _bodies.Add(rb);
    }

    internal void Remove(Rigidbody2D rb)
    {
        if (rb.World != this) return;
        _bodies.Remove(rb);
        rb.World = null;
    }

    void ILoopSystem.Run(EngineLoop loop) => Step(Time.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds. The loop calls this; tests may too.</summary>
    public void Step(float dt)
    {
        StepCount++;
        var colliders = _colliders.ToArray();
        foreach (var c in colliders) c.Body!.Sync();

        // Kinematic bodies are driven to their targets by velocity and then set exactly on them, so
        // repeated moves never drift.
        var moves = new List<(Rigidbody2D Rb, NVector2? Pos, float? Rot)>();
        foreach (var rb in _bodies.ToArray())
        {
            if (!rb.IsAlive || !rb.TakeTarget(out var pos, out var rot)) continue;
            moves.Add((rb, pos, rot));
            if (pos is not { } target) continue;
            var from = rb.Position;
            var v = (target - from) / dt;
            foreach (var c in colliders)
                if (c.Body!.Rigidbody == rb && c.IsLive) c.Body.Body.LinearVelocity = new AVector2(v.X, v.Y);
        }
        _world.Step(dt);
        foreach (var (rb, pos, rot) in moves)
        {
            if (!rb.IsAlive) continue;
            if (pos is { } p) rb.Position = p;
            if (rot is { } r) { var e = rb.Transform.EulerAngles; rb.Transform.EulerAngles = new System.Numerics.Vector3(e.X, e.Y, r); }
        }
        foreach (var c in colliders)
        {
            if (!c.IsAlive) continue;
            c.Body!.Body.LinearVelocity = AVector2.Zero;
            c.Body.Sync();
        }

        var events = FindContacts(colliders);
        Step3D(events);
        foreach (var e in events) e();
    }

    private sealed class PairState
    {
        public required Collider2D A, B;
        public bool Trigger;
    }

    private List<Action> FindContacts(Collider2D[] colliders)
    {
        var now = new Dictionary<(int, int), PairState>();
        var events = new List<Action>();
        foreach (var (a, b) in CandidatePairs(colliders))
        {
            if (!ShouldPair(a, b, out bool trigger)) continue;
            var key = (a.InstanceId, b.InstanceId);
            bool began = !_pairs.ContainsKey(key);
            if (trigger)
            {
                if (!Overlaps(a.Body!, b.Body!)) continue;
                now[key] = new PairState { A = a, B = b, Trigger = true };
                events.Add(began ? () => TriggerEvent(a, b, Phase.Enter) : () => TriggerEvent(a, b, Phase.Stay));
            }
            else
            {
                var points = ContactPoints(a.Body!, b.Body!, out var normal);
                if (points is null) continue;
                now[key] = new PairState { A = a, B = b };
                var phase = began ? Phase.Enter : Phase.Stay;
                events.Add(() => ContactEvent(a, b, points, normal, phase));
            }
        }
        foreach (var (key, old) in _pairs)
        {
            if (now.ContainsKey(key)) continue;
            if (old.Trigger) events.Add(() => TriggerEvent(old.A, old.B, Phase.Exit));
            else events.Add(() => ContactEvent(old.A, old.B, [], NVector2.Zero, Phase.Exit));
        }
        _pairs = now;
        return events;
    }

    /// <summary>
    /// Pairs of live colliders whose world boxes meet, lower instance id first. A sweep over x: the
    /// engine's own tree is not used because static bodies moved by SetTransform keep stale proxies.
    /// </summary>
    private static IEnumerable<(Collider2D, Collider2D)> CandidatePairs(Collider2D[] colliders)
    {
        // Shapes count as touching within the two polygon skins, so boxes grow by that much.
        float skin = 2 * nkast.Aether.Physics2D.Settings.PolygonRadius;
        var items = new List<(Collider2D C, NVector2 Min, NVector2 Max)>();
        foreach (var c in colliders)
        {
            if (!c.IsLive || c.Body is null || c.Body.Fixtures.Count == 0) continue;
            var b = c.Bounds;
            items.Add((c, new NVector2(b.Min.X - skin, b.Min.Y - skin), new NVector2(b.Max.X + skin, b.Max.Y + skin)));
        }
        items.Sort((p, q) => p.Min.X.CompareTo(q.Min.X));
        for (int i = 0; i < items.Count; i++)
        {
            for (int j = i + 1; j < items.Count && items[j].Min.X <= items[i].Max.X; j++)
            {
                if (items[j].Min.Y > items[i].Max.Y || items[j].Max.Y < items[i].Min.Y) continue;
                var (a, b) = (items[i].C, items[j].C);
                yield return a.InstanceId < b.InstanceId ? (a, b) : (b, a);
            }
        }
    }

    /// <summary>
    /// Which pairs report: never two colliders of one object or one body; solid contacts need a body on
    /// at least one side (static scenery does not touch itself); a trigger overlaps anything.
    /// </summary>
    private static bool ShouldPair(Collider2D a, Collider2D b, out bool trigger)
    {
        trigger = a.IsTrigger || b.IsTrigger;
        if (a.SceneObject == b.SceneObject) return false;
        var ra = a.Body!.Rigidbody;
        var rb = b.Body!.Rigidbody;
        if (ra is not null && ra == rb) return false;
        return trigger || ra is not null || rb is not null;
    }

    private static bool Overlaps(ColliderBody a, ColliderBody b)
    {
        var xa = a.WorldTransform;
        var xb = b.WorldTransform;
        foreach (var fa in a.Fixtures)
            foreach (var fb in b.Fixtures)
                if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(fa.Shape, 0, fb.Shape, 0, ref xa, ref xb)) return true;
        return false;
    }

    /// <summary>World contact points of a touching pair (null when apart); the normal points from a to b.</summary>
    private static NVector2[]? ContactPoints(ColliderBody a, ColliderBody b, out NVector2 normal)
    {
        normal = NVector2.Zero;
        var xa = a.WorldTransform;
        var xb = b.WorldTransform;
        List<NVector2>? points = null;
        bool touching = false;
        foreach (var fa in a.Fixtures)
        {
            foreach (var fb in b.Fixtures)
            {
                var pa = (nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)fa.Shape;
                var pb = (nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)fb.Shape;
                var manifold = new Manifold();
                nkast.Aether.Physics2D.Collision.Collision.CollidePolygons(ref manifold, pa, ref xa, pb, ref xb);
                if (manifold.PointCount == 0) continue;
                ContactSolver.WorldManifold.Initialize(ref manifold, ref xa, pa.Radius, ref xb, pb.Radius, out var n, out var wp);
                if (!touching) normal = new NVector2(n.X, n.Y);
                touching = true;
                points ??= new List<NVector2>(2);
                for (int i = 0; i < manifold.PointCount; i++) points.Add(new NVector2(wp[i].X, wp[i].Y));
            }
        }
        return touching ? points!.ToArray() : null;
    }

    private enum Phase { Enter, Stay, Exit }

    private static void ContactEvent(Collider2D a, Collider2D b, NVector2[] points, NVector2 normal, Phase phase)
    {
        // a's record: the normal points from b toward a; b's record the other way.
        var forA = new ContactPoint2D[points.Length];
        var forB = new ContactPoint2D[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            forA[i] = new ContactPoint2D(points[i], -normal, b, a);
            forB[i] = new ContactPoint2D(points[i], normal, a, b);
        }
        if (a.IsAlive) Send(a.SceneObject, new Collision2D(b, a, forA), phase);
        if (b.IsAlive) Send(b.SceneObject, new Collision2D(a, b, forB), phase);
    }

    private static void Send(SceneObject target, Collision2D c, Phase phase)
    {
        foreach (var behaviour in Receivers(target))
        {
            switch (phase)
            {
                case Phase.Enter: behaviour.CallOnCollisionEnter2D(c); break;
                case Phase.Stay: behaviour.CallOnCollisionStay2D(c); break;
                default: behaviour.CallOnCollisionExit2D(c); break;
            }
        }
    }

    private static void TriggerEvent(Collider2D a, Collider2D b, Phase phase)
    {
        if (a.IsAlive && b.IsAlive) SendTrigger(a.SceneObject, b, phase);
        if (b.IsAlive && a.IsAlive) SendTrigger(b.SceneObject, a, phase);
    }

    private static void SendTrigger(SceneObject target, Collider2D other, Phase phase)
    {
        foreach (var behaviour in Receivers(target))
        {
            switch (phase)
            {
                case Phase.Enter: behaviour.CallOnTriggerEnter2D(other); break;
                case Phase.Stay: behaviour.CallOnTriggerStay2D(other); break;
                default: behaviour.CallOnTriggerExit2D(other); break;
            }
        }
    }

    /// <summary>Every live, awake behaviour of the object, enabled or not, as the scripts expect.</summary>
    internal static IEnumerable<Behaviour> Receivers(SceneObject target)
    {
        if (!target.IsAlive) yield break;
        foreach (var c in target.Components.ToArray())
            if (c is Behaviour b && b.IsAlive && b.Awoken && c.SceneObject == target) yield return b;
    }

    /// <summary>Colliders containing the world point, in registration order.</summary>
    public IEnumerable<Collider2D> OverlapPointAll(NVector2 point, int layerMask = ~0)
    {
        foreach (var c in _colliders.ToArray())
            if (c.IsLive && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.OverlapPoint(point)) yield return c;
    }
}
