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
    // Pairs touching after the last step, in the order they were found, and the set being filled now;
    // the two swap each step so neither is built anew.
    private Dictionary<(int, int), PairState> _pairs = new();
    private Dictionary<(int, int), PairState> _pairsNext = new();
    private readonly PointerSystem _pointer;
    private StepBuffers? _spareBuffers = new();
    private readonly Stack<List<Component>> _receiverLists = new();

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
        // A callback that steps the world again gets buffers of its own.
        var buffers = _spareBuffers ?? new StepBuffers();
        _spareBuffers = null;
        try
        {
            Step(dt, buffers);
        }
        finally
        {
            buffers.Clear();
            _spareBuffers = buffers;
        }
    }

    private void Step(float dt, StepBuffers buffers)
    {
        var colliders = buffers.Colliders;
        colliders.AddRange(_colliders);
        foreach (var c in colliders) c.Body!.Sync();

        // Kinematic bodies are driven to their targets by velocity and then set exactly on them, so
        // repeated moves never drift.
        var bodies = buffers.Bodies;
        bodies.AddRange(_bodies);
        var moves = buffers.Moves;
        foreach (var rb in bodies)
        {
            if (!rb.IsAlive || !rb.TakeTarget(out var pos, out var rot)) continue;
            moves.Add(new Move(rb, pos, rot));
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

        FindContacts(buffers);
        Step3D(buffers);
        var events = buffers.Events;
        for (int i = 0; i < events.Count; i++) Raise(events[i], buffers);
    }

    private readonly record struct Move(Rigidbody2D Rb, NVector2? Pos, float? Rot);

    private readonly record struct PairState(Collider2D A, Collider2D B, bool Trigger);

    private enum EventKind : byte { Contact, Trigger, Box }

    /// <summary>A callback found during a step, raised once every pair has been looked at.</summary>
    private readonly struct PendingEvent
    {
        public EventKind Kind { get; init; }
        public Phase Phase { get; init; }
        public Collider2D? A { get; init; }
        public Collider2D? B { get; init; }
        public BoxCollider? BoxA { get; init; }
        public BoxCollider? BoxB { get; init; }
        /// <summary>The contact points: a range of <see cref="StepBuffers.Points"/>.</summary>
        public int PointStart { get; init; }
        public int PointCount { get; init; }
        public NVector2 Normal { get; init; }
        public System.Numerics.Vector3? BoxPoint { get; init; }
    }

    /// <summary>Everything one step fills and throws away, kept so that a step allocates nothing.</summary>
    private sealed class StepBuffers
    {
        public readonly List<Collider2D> Colliders = new();
        public readonly List<Rigidbody2D> Bodies = new();
        public readonly List<Move> Moves = new();
        public readonly List<SweepItem> Items = new();
        public readonly List<NVector2> Points = new();
        public readonly List<PendingEvent> Events = new();
        public readonly List<BoxCollider> Boxes = new();
        public readonly List<System.Numerics.Vector3> Corners = new();
        public readonly List<Bounds> BoxBounds = new();

        public void Clear()
        {
            Colliders.Clear();
            Bodies.Clear();
            Moves.Clear();
            Items.Clear();
            Points.Clear();
            Events.Clear();
            Boxes.Clear();
            Corners.Clear();
            BoxBounds.Clear();
        }
    }

    private readonly record struct SweepItem(Collider2D C, NVector2 Min, NVector2 Max);

    private static readonly Comparison<SweepItem> s_byMinX = (p, q) => p.Min.X.CompareTo(q.Min.X);

    private void FindContacts(StepBuffers buffers)
    {
        var now = _pairsNext;
        now.Clear();
        var events = buffers.Events;
        var points = buffers.Points;
        var items = CandidateBoxes(buffers);
        // Pairs of live colliders whose world boxes meet, lower instance id first. A sweep over x: the
        // engine's own tree is not used because static bodies moved by SetTransform keep stale proxies.
        for (int i = 0; i < items.Count; i++)
        {
            var first = items[i];
            for (int j = i + 1; j < items.Count && items[j].Min.X <= first.Max.X; j++)
            {
                var second = items[j];
                if (second.Min.Y > first.Max.Y || second.Max.Y < first.Min.Y) continue;
                var (a, b) = first.C.InstanceId < second.C.InstanceId ? (first.C, second.C) : (second.C, first.C);
                if (!ShouldPair(a, b, out bool trigger)) continue;
                var key = (a.InstanceId, b.InstanceId);
                var phase = _pairs.ContainsKey(key) ? Phase.Stay : Phase.Enter;
                if (trigger)
                {
                    if (!Overlaps(a.Body!, b.Body!)) continue;
                    now[key] = new PairState(a, b, true);
                    events.Add(new PendingEvent { Kind = EventKind.Trigger, Phase = phase, A = a, B = b });
                }
                else
                {
                    int start = points.Count;
                    if (!ContactPoints(a.Body!, b.Body!, points, out var normal)) continue;
                    now[key] = new PairState(a, b, false);
                    events.Add(new PendingEvent
                    {
                        Kind = EventKind.Contact, Phase = phase, A = a, B = b,
                        PointStart = start, PointCount = points.Count - start, Normal = normal,
                    });
                }
            }
        }
        foreach (var (key, old) in _pairs)
        {
            if (now.ContainsKey(key)) continue;
            events.Add(new PendingEvent { Kind = old.Trigger ? EventKind.Trigger : EventKind.Contact, Phase = Phase.Exit, A = old.A, B = old.B });
        }
        _pairsNext = _pairs;
        _pairs = now;
    }

    /// <summary>The world boxes of the colliders that can touch anything, sorted by their left side.</summary>
    private static List<SweepItem> CandidateBoxes(StepBuffers buffers)
    {
        // Shapes count as touching within the two polygon skins, so boxes grow by that much.
        float skin = 2 * nkast.Aether.Physics2D.Settings.PolygonRadius;
        var items = buffers.Items;
        foreach (var c in buffers.Colliders)
        {
            if (!c.IsLive || c.Body is null || c.Body.Fixtures.Count == 0) continue;
            var b = c.Bounds;
            items.Add(new SweepItem(c, new NVector2(b.Min.X - skin, b.Min.Y - skin), new NVector2(b.Max.X + skin, b.Max.Y + skin)));
        }
        items.Sort(s_byMinX);
        return items;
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

    /// <summary>
    /// Whether any two pieces are closer than their skins: the engine's own overlap test, on proxies made
    /// once per shape instead of on every call.
    /// </summary>
    internal static bool Overlaps(ColliderBody a, ColliderBody b)
    {
        var input = new DistanceInput { TransformA = a.WorldTransform, TransformB = b.WorldTransform, UseRadii = true };
        foreach (var pa in a.Proxies)
        {
            input.ProxyA = pa;
            foreach (var pb in b.Proxies)
            {
                input.ProxyB = pb;
                Distance.ComputeDistance(out var output, out _, input);
                if (output.Distance < 10.0f * nkast.Aether.Physics2D.Settings.Epsilon) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Appends the world contact points of a touching pair to <paramref name="points"/>; false when they
    /// are apart. The normal points from a to b.
    /// </summary>
    private static bool ContactPoints(ColliderBody a, ColliderBody b, List<NVector2> points, out NVector2 normal)
    {
        normal = NVector2.Zero;
        var xa = a.WorldTransform;
        var xb = b.WorldTransform;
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
                for (int i = 0; i < manifold.PointCount; i++) points.Add(new NVector2(wp[i].X, wp[i].Y));
            }
        }
        return touching;
    }

    private enum Phase { Enter, Stay, Exit }

    private void Raise(in PendingEvent e, StepBuffers buffers)
    {
        switch (e.Kind)
        {
            case EventKind.Contact: ContactEvent(e, buffers.Points); break;
            case EventKind.Trigger: TriggerEvent(e.A!, e.B!, e.Phase); break;
            default: BoxEvent(e.BoxA!, e.BoxB!, e.BoxPoint, e.Phase); break;
        }
    }

    private void ContactEvent(in PendingEvent e, List<NVector2> points)
    {
        var a = e.A!;
        var b = e.B!;
        var hook = e.Phase switch { Phase.Enter => PhysicsHook.CollisionEnter2D, Phase.Stay => PhysicsHook.CollisionStay2D, _ => PhysicsHook.CollisionExit2D };
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points).Slice(e.PointStart, e.PointCount);
        // a's record: the normal points from b toward a; b's record the other way.
        if (a.IsAlive) Send(a.SceneObject, b, a, span, -e.Normal, hook);
        if (b.IsAlive) Send(b.SceneObject, a, b, span, e.Normal, hook);
    }

    /// <summary>
    /// Tells the receivers of <paramref name="target"/>; the record (shared by them) is built only when
    /// one of them listens.
    /// </summary>
    private void Send(SceneObject target, Collider2D collider, Collider2D own, ReadOnlySpan<NVector2> points, NVector2 normal, PhysicsHook hook)
    {
        var list = RentReceivers(target);
        if (list is null) return;
        try
        {
            Collision2D? record = null;
            foreach (var component in list)
            {
                if (!IsReceiver(component, target, out var behaviour) || !PhysicsHooks.Has(behaviour, hook)) continue;
                record ??= new Collision2D(collider, own, ContactRecords(points, normal, collider, own));
                switch (hook)
                {
                    case PhysicsHook.CollisionEnter2D: behaviour.CallOnCollisionEnter2D(record); break;
                    case PhysicsHook.CollisionStay2D: behaviour.CallOnCollisionStay2D(record); break;
                    default: behaviour.CallOnCollisionExit2D(record); break;
                }
            }
        }
        finally
        {
            ReturnReceivers(list);
        }
    }

    private static ContactPoint2D[] ContactRecords(ReadOnlySpan<NVector2> points, NVector2 normal, Collider2D collider, Collider2D own)
    {
        if (points.Length == 0) return [];
        var records = new ContactPoint2D[points.Length];
        for (int i = 0; i < points.Length; i++) records[i] = new ContactPoint2D(points[i], normal, collider, own);
        return records;
    }

    private void TriggerEvent(Collider2D a, Collider2D b, Phase phase)
    {
        var hook = phase switch { Phase.Enter => PhysicsHook.TriggerEnter2D, Phase.Stay => PhysicsHook.TriggerStay2D, _ => PhysicsHook.TriggerExit2D };
        if (a.IsAlive && b.IsAlive) SendTrigger(a.SceneObject, b, hook);
        if (b.IsAlive && a.IsAlive) SendTrigger(b.SceneObject, a, hook);
    }

    private void SendTrigger(SceneObject target, Collider2D other, PhysicsHook hook)
    {
        var list = RentReceivers(target);
        if (list is null) return;
        try
        {
            foreach (var component in list)
            {
                if (!IsReceiver(component, target, out var behaviour) || !PhysicsHooks.Has(behaviour, hook)) continue;
                switch (hook)
                {
                    case PhysicsHook.TriggerEnter2D: behaviour.CallOnTriggerEnter2D(other); break;
                    case PhysicsHook.TriggerStay2D: behaviour.CallOnTriggerStay2D(other); break;
                    default: behaviour.CallOnTriggerExit2D(other); break;
                }
            }
        }
        finally
        {
            ReturnReceivers(list);
        }
    }

    /// <summary>
    /// The components of a live object as they are now, in a reused list; null for a dead object.
    /// Whether each one still receives is asked as the walk reaches it (<see cref="IsReceiver"/>), since
    /// an earlier callback may have destroyed it.
    /// </summary>
    private List<Component>? RentReceivers(SceneObject target)
    {
        if (!target.IsAlive) return null;
        var list = _receiverLists.Count > 0 ? _receiverLists.Pop() : new List<Component>();
        list.AddRange(target.ComponentList);
        return list;
    }

    private void ReturnReceivers(List<Component> list)
    {
        list.Clear();
        _receiverLists.Push(list);
    }

    /// <summary>Every live, awake behaviour of the object, enabled or not, as the scripts expect.</summary>
    private static bool IsReceiver(Component c, SceneObject target, out Behaviour behaviour)
    {
        behaviour = (c as Behaviour)!;
        return behaviour is not null && behaviour.IsAlive && behaviour.Awoken && c.SceneObject == target;
    }

    /// <summary>Every live, awake behaviour of the object, enabled or not, as the scripts expect.</summary>
    internal static IEnumerable<Behaviour> Receivers(SceneObject target)
    {
        if (!target.IsAlive) yield break;
        foreach (var c in target.Components.ToArray())
            if (IsReceiver(c, target, out var b)) yield return b;
    }

    /// <summary>Colliders containing the world point, in registration order.</summary>
    public IEnumerable<Collider2D> OverlapPointAll(NVector2 point, int layerMask = ~0)
    {
        foreach (var c in _colliders.ToArray())
            if (c.IsLive && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.OverlapPoint(point)) yield return c;
    }
}
