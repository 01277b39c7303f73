/*
 * Keeps the registered 3D box colliders, answers ray casts against them, finds which solid boxes
 * overlap in each physics step and delivers mouse presses. Step3D fills the shared step buffers
 * with corners and bounds, tests pairs, and compares them with the previous step's set to queue
 * enter, stay and exit events. It calls no behaviour itself: Step raises the queue afterwards, and
 * BoxEvent then tells both objects. SendMouseDown tries the boxes first and falls back to the 2D
 * colliders.
 */
using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

// The 3D part: box colliders for ray casts and box-against-box contacts (separating axis test).
public sealed partial class PhysicsWorld
{
    private readonly List<BoxCollider> _boxes = new();
    /// <summary>
    /// Keys of the pairs that overlapped in the last step; the set below is the one being filled,
    /// and the two swap at the end of Step3D.
    /// </summary>
    private HashSet<(int, int)> _boxPairs = new();
    private HashSet<(int, int)> _boxPairsNext = new();
    /// <summary>
    /// Remembers the colliders behind each key, because an exit event needs them after the pair has
    /// dropped out of the current step.
    /// </summary>
    private readonly Dictionary<(int, int), (BoxCollider A, BoxCollider B)> _boxPairObjects = new();

    /// <summary>3D box colliders registered with this world.</summary>
    public IReadOnlyList<BoxCollider> Boxes => _boxes;

    internal void Add(BoxCollider b)
    {
        // A box belongs to one world at a time, so adding it again, here or to another world, does
        // nothing.
        if (b.World is not null) return;
        b.World = this;
        _boxes.Add(b);
    }

    internal void Remove(BoxCollider b)
    {
        if (b.World != this) return;
        _boxes.Remove(b);
        b.World = null;
    }

    /// <summary>The nearest box hit by <paramref name="ray"/> within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        bool found = false;
        foreach (var h in RaycastAll(ray, maxDistance, layerMask, hitTriggers))
        {
            if (!found || h.Distance < hit.Distance) hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every box hit by <paramref name="ray"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        var hits = new List<RaycastHit>();
        // Walks a copy, so the list may change during the casts without breaking the enumeration.
        foreach (var b in _boxes.ToArray())
        {
            if (!b.IsLive || (layerMask & (1 << b.SceneObject.Layer)) == 0 || (!hitTriggers && b.IsTrigger)) continue;
            if (b.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        }
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    private void Step3D(StepBuffers buffers)
    {
        var boxes = buffers.Boxes;
        var corners = buffers.Corners;
        var bounds = buffers.BoxBounds;
        foreach (var b in _boxes)
        {
            // A box that stops being live or becomes a trigger is left out here, so its old pairs
            // end with an exit event below.
            if (!b.IsLive || b.IsTrigger) continue;
            boxes.Add(b);
            // Box i owns corners 8*i to 8*i+7. The slots are added before the span is taken, since
            // growing the list can move its storage and leave an older span pointing at the old
            // array.
            for (int k = 0; k < 8; k++) corners.Add(default);
            var own = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners).Slice(corners.Count - 8, 8);
            b.WriteWorldCorners(own);
            bounds.Add(BoxCollider.BoundsOf(own));
        }
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners);
        var now = _boxPairsNext;
        now.Clear();
        var events = buffers.Events;
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var a = boxes[i];
                var b = boxes[j];
                // The cheap bounds test spares most distant pairs the fifteen-axis test.
                if (a.SceneObject == b.SceneObject || !bounds[i].Intersects(bounds[j])) continue;
                if (!Overlap(all.Slice(8 * i, 8), all.Slice(8 * j, 8))) continue;
                // The lower id goes first, so ids 7 and 3 give (3, 7) whichever box comes first in
                // the list, and the pair is recognised next step.
                var key = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
                now.Add(key);
                _boxPairObjects[key] = (a, b);
                bool began = !_boxPairs.Contains(key);
                // The contact point is the centre of the region shared by the two bounds: x ranges
                // 0 to 2 and 1 to 4 share 1 to 2, giving x = 1.5. For rotated boxes this is an
                // approximation.
                var overlap = Bounds.FromMinMax(Vector3.Max(bounds[i].Min, bounds[j].Min), Vector3.Min(bounds[i].Max, bounds[j].Max));
                events.Add(new PendingEvent { Kind = EventKind.Box, Phase = began ? Phase.Enter : Phase.Stay, BoxA = a, BoxB = b, BoxPoint = overlap.Center });
            }
        }
        foreach (var key in _boxPairs)
        {
            if (now.Contains(key)) continue;
            var (a, b) = _boxPairObjects[key];
            _boxPairObjects.Remove(key);
            // No BoxPoint is set, so an ended contact reaches its receivers with an empty contact
            // list.
            events.Add(new PendingEvent { Kind = EventKind.Box, Phase = Phase.Exit, BoxA = a, BoxB = b });
        }
        _boxPairsNext = _boxPairs;
        _boxPairs = now;
    }

    private void BoxEvent(BoxCollider a, BoxCollider b, Vector3? point, Phase phase)
    {
        Tell(a, b, point, phase);
        Tell(b, a, point, phase);

        // Each side gets its own record, built only when one of its behaviours listens.
        void Tell(BoxCollider self, BoxCollider other, Vector3? point, Phase phase)
        {
            // Checked for each side, as an earlier callback may have destroyed either box; with
            // one of them gone, neither side is told.
            if (!self.IsAlive || !other.IsAlive) return;
            var hook = phase switch { Phase.Enter => PhysicsHook.CollisionEnter, Phase.Stay => PhysicsHook.CollisionStay, _ => PhysicsHook.CollisionExit };
            var list = RentReceivers(self.SceneObject);
            if (list is null) return;
            try
            {
                Collision? c = null;
                foreach (var component in list)
                {
                    if (!IsReceiver(component, self.SceneObject, out var r) || !PhysicsHooks.Has(r, hook)) continue;
                    // Built for the first listener and shared by the later ones on the same
                    // object.
                    c ??= new Collision(other, self, point is { } p ? [new ContactPoint(p, other, self)] : []);
                    switch (hook)
                    {
                        case PhysicsHook.CollisionEnter: r.CallOnCollisionEnter(c); break;
                        case PhysicsHook.CollisionStay: r.CallOnCollisionStay(c); break;
                        default: r.CallOnCollisionExit(c); break;
                    }
                }
            }
            finally
            {
                // Runs even when a callback throws, so the rented list goes back to the pool
                // emptied.
                ReturnReceivers(list);
            }
        }
    }

    // Separating axes of two boxes: three face normals each and the nine edge cross products.
    private static bool Overlap(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        Span<Vector3> ea = stackalloc Vector3[3];
        Span<Vector3> eb = stackalloc Vector3[3];
        Edges(a, ea);
        Edges(b, eb);
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = Vector3.Cross(ea[(i + 1) % 3], ea[(i + 2) % 3]);
        for (int i = 0; i < 3; i++) axes[n++] = Vector3.Cross(eb[(i + 1) % 3], eb[(i + 2) % 3]);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) axes[n++] = Vector3.Cross(ea[i], eb[j]);
        foreach (var axis in axes)
        {
            // Parallel edges have a cross product near zero, which gives no usable direction; the
            // face normals cover that case.
            if (axis.LengthSquared() < 1e-12f) continue;
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            // One gap proves the boxes apart. The comparison is strict, so ranges 0 to 1 and 1 to
            // 2, which only touch, do not separate them.
            if (maxA < minB || maxB < minA) return false;
        }
        return true;
    }

    // Corners come out of BoxCollider.WorldCorners in x-major order: 0→4 is x, 0→2 is y, 0→1 is z.
    private static void Edges(ReadOnlySpan<Vector3> c, Span<Vector3> into)
    {
        into[0] = c[4] - c[0];
        into[1] = c[2] - c[0];
        into[2] = c[1] - c[0];
    }

    /// <summary>
    /// The axis need not have unit length: both boxes are projected on the same one, so its scale
    /// does not affect the comparison.
    /// </summary>
    private static void Project(ReadOnlySpan<Vector3> pts, Vector3 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in pts)
        {
            float d = Vector3.Dot(p, axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }

    /// <summary>
    /// Sends OnMouseDown to the object under the pointer ray: the nearest 3D box, else the topmost 2D
    /// collider containing the ray's point on the z = 0 plane. Returns the object told, if any.
    /// </summary>
    public SceneObject? SendMouseDown(Ray ray)
    {
        SceneObject? target = null;
        if (Raycast(ray, out var hit)) target = hit.SceneObject;
        else
        {
            var p = ray.Origin;
            // Solves for z = 0: an origin at z = -10 with direction z = 1 gives distance 10. A ray
            // nearly parallel to the plane would divide by almost zero, so it keeps the origin's x
            // and y.
            if (MathF.Abs(ray.Direction.Z) > 1e-6f) p = ray.GetPoint(-ray.Origin.Z / ray.Direction.Z);
            // Matches come in registration order, so the collider registered last counts as
            // topmost.
            target = OverlapPointAll(new Vector2(p.X, p.Y)).LastOrDefault()?.SceneObject;
        }
        if (target is null) return null;
        foreach (var r in Receivers(target)) r.CallOnMouseDown();
        return target;
    }
}
