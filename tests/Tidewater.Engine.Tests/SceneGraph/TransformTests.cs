/*
 * Checks how transforms turn local placement into world placement and back, through parenting,
 * copying and destruction, along with path lookup, Euler conversion and layer limits. Many tests
 * read a world value, change something and read again, because world values are cached and a stale
 * one would show up only on the second read. Expected values are worked out by hand or built with
 * System.Numerics matrices. Most comparisons allow a small tolerance; a few demand exact equality
 * on purpose.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.SceneGraph;

public class TransformTests
{
    /// <summary>
    /// Objects created without naming a loop still appear in this one's Scene.RootObjects, so it is
    /// built before them.
    /// </summary>
    private readonly EngineLoop _loop = new();

    /// <summary>
    /// Compares by distance, as rotations leave small float errors; the message prints both
    /// vectors, which a bare Assert.True would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // A parent at (10, 0, 0) turned 90° about Z and scaled 2, with a child one unit along its local X:
    // the child sits at (10, 2, 0) in the world.
    private static (SceneObject Parent, SceneObject Child) TurnedScaledParentWithChild()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        // With false the child's local rotation and scale stay neutral, so it takes on the
        // parent's turn and scale. Keeping its world placement would cancel both out.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void World_values_follow_parent_rotation_scale_and_later_changes()
    {
        var (parent, child) = TurnedScaledParentWithChild();

        // Scale, then rotate, then move: (1, 0, 0) becomes (2, 0, 0), then (0, 2, 0), then (10, 2,
        // 0). This read also fills the cache that the next move must invalidate.
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 90), child.Transform.EulerAngles);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        parent.Transform.Position = new Vector3(0, 0, 0); // the cached child must notice
        Near(new Vector3(0, 2, 0), child.Transform.Position);

        // Setting a world position runs the chain backwards: with the parent now at the origin,
        // (0, 4, 0) turns back to (4, 0, 0) and is divided by 2.
        child.Transform.Position = new Vector3(0, 4, 0);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Near(new Vector3(0, 4, 0), parent.Transform.TransformPoint(child.Transform.LocalPosition));
    }

    [Fact]
    public void Reparenting_keeps_world_placement_unless_told_otherwise()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 1, 0);

        // The local position is (1 - 5) / 2 = -2 on x and y, and the local scale must shrink to
        // 0.5 there for the world scale to stay 1.
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(1, 1, 0), b.Transform.Position);
        Near(new Vector3(-2, -2, 0), b.Transform.LocalPosition);
        Near(Vector3.One, b.Transform.LossyScale);

        // With false the local values are kept and, lacking a parent, become the world values, so
        // the object jumps to (-2, -2, 0).
        b.Transform.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-2, -2, 0), b.Transform.Position);
        Assert.Contains(b, _loop.Scene.RootObjects);
    }

    [Fact]
    public void Cycles_are_refused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // b is already below a, so this would close a loop in which a walk up the parents never
        // ends; the next line tries the shortest loop, an object under itself.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Paths_names_tags_and_sibling_order()
    {
        var mgr = new SceneObject("mapMgr");
        var map = new SceneObject("map");
        map.Transform.SetParent(mgr.Transform);
        var npc = new SceneObject("npc") { Tag = "CarLight" };
        npc.Transform.SetParent(map.Transform);
        var first = new SceneObject("first");
        first.Transform.SetParent(map.Transform);
        // npc was added first and held index 0; this pushes it to 1.
        first.Transform.SetAsFirstSibling();

        // A leading slash ties the path to a root object. Without it the first name may match at
        // any depth, which is how map/npc is found although map has a parent.
        Assert.Same(mgr, SceneObject.Find("/mapMgr"));
        Assert.Same(npc, SceneObject.Find("/mapMgr/map/npc"));
        Assert.Same(npc, SceneObject.Find("map/npc"));
        Assert.Same(npc, SceneObject.Find("npc"));
        Assert.Null(SceneObject.Find("/map")); // not a root
        // Transform.Find reads its path from the transform's own children, so mapMgr is not named.
        Assert.Same(npc.Transform, mgr.Transform.Find("map/npc"));
        Assert.Same(npc, SceneObject.FindWithTag("CarLight"));
        Assert.Equal(0, first.Transform.SiblingIndex);
        Assert.Equal(1, npc.Transform.SiblingIndex);

        npc.SetActive(false);
        Assert.Null(SceneObject.Find("npc")); // finders skip inactive objects
        Assert.Same(npc.Transform, mgr.Transform.Find("map/npc")); // the path lookup does not
        Assert.Empty(SceneObject.FindObjectsWithTag("CarLight"));
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 200)]
    [InlineData(90, 0, 0)] // gimbal lock folds the roll into the yaw
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.FromEuler(x, y, z);
        var back = Rotation.FromEuler(Rotation.ToEuler(q));
        // Rotations are compared rather than angles, since different angles can describe the same
        // turn. Abs is needed because q and -q are the same rotation. The dot product is the
        // cosine of half the angle between them, so 0.9999 allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Rotation.ToEuler(q)} is not ({x},{y},{z})");
    }

    [Fact]
    public void Euler_rotation_about_z_turns_x_into_y()
    {
        var q = Rotation.FromEuler(0, 0, 90);
        // Pins the direction: a positive angle about Z turns X towards Y.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));
        Near(new Vector3(0, 0, 90), Rotation.ToEuler(q));
        // Negative angles are brought into the positive turn: -90 + 360 = 270.
        Assert.Equal(270f, Rotation.Normalize(-90f));
    }

    [Fact]
    public void A_destroyed_transform_keeps_its_placement_while_new_objects_reuse_its_place()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        Near(new Vector3(11, 2, 3), child.Transform.Position);

        // Takes the child along; both references are still read and written below.
        EngineObject.DestroyImmediate(parent);
        // Several new objects are made right away so that some can take over storage the destroyed
        // pair gave up. Their positions start at 100, which makes any mix-up easy to see.
        var others = Enumerable.Range(0, 8).Select(i =>
        {
            var o = new SceneObject($"n{i}");
            o.Transform.LocalPosition = new Vector3(100 + i, 0, 0);
            return o;
        }).ToArray();

        Near(new Vector3(10, 0, 0), parent.Transform.Position);
        Near(new Vector3(11, 2, 3), child.Transform.Position);
        Near(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        // A kept reference may still be moved; the child follows its old parent, and nothing else moves.
        parent.Transform.LocalPosition = new Vector3(20, 0, 0);
        // A changed scale does not move the child itself, but written to the wrong place it would
        // show as a neighbour's LossyScale, checked below.
        child.Transform.LocalScale = new Vector3(3, 3, 3);
        // The dead child still hangs on its dead parent: 20 + 1 = 21.
        Near(new Vector3(21, 2, 3), child.Transform.Position);
        for (int i = 0; i < others.Length; i++)
        {
            Near(new Vector3(100 + i, 0, 0), others[i].Transform.Position);
            Near(Vector3.One, others[i].Transform.LossyScale);
        }
    }

    [Fact]
    public void Copies_and_reparented_chains_read_the_same_world_values_as_their_originals()
    {
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(1, 2, 0);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform, worldPositionStays: false);
        mid.Transform.LocalPosition = new Vector3(3, 0, 0);
        mid.Transform.LocalScale = new Vector3(2, 1, 1);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform, worldPositionStays: false);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        // The offset inside root is (3, 0, 0) + (0, 1, 0) = (3, 1, 0), as the scale of mid
        // stretches x alone. Turned by 30° and moved by (1, 2, 0), it comes to about (3.098,
        // 4.366, 0).
        var before = leaf.Transform.Position;

        var copy = SceneObject.Instantiate(root);
        Near(before, copy.Transform.Find("mid/leaf")!.Position);

        // Moving the original root moves only the original chain.
        root.Transform.Position = new Vector3(-5, 0, 0);
        Near(before, copy.Transform.Find("mid/leaf")!.Position);
        // The root went from (1, 2, 0) to (-5, 0, 0), a shift of (-6, -2, 0) that reaches the leaf
        // unrotated, because a root's position is in world axes.
        Near(before + new Vector3(-6, -2, 0), leaf.Transform.Position);

        // Out of the chain and back, world placement kept each time.
        var world = leaf.Transform.Position;
        leaf.Transform.SetParent(null);
        Near(world, leaf.Transform.Position);
        // The new parent is turned by 30°, so keeping the world position means working out a new
        // local one.
        leaf.Transform.SetParent(copy.Transform);
        Near(world, leaf.Transform.Position);
        // The leaf must follow its new parent, so the link itself was changed and not just the
        // position carried over.
        copy.Transform.LocalPosition += new Vector3(1, 0, 0);
        Near(world + new Vector3(1, 0, 0), leaf.Transform.Position);
    }

    [Fact]
    public void A_lone_root_and_a_root_with_a_child_place_the_same_way()
    {
        var lone = new SceneObject("lone");
        var withChild = new SceneObject("with child");
        // The child is there just to make its parent a root with children; its own placement is
        // not checked.
        new SceneObject("child").Transform.SetParent(withChild.Transform, worldPositionStays: false);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f));
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix, the scale,
        // applies first and the translation last.
        var expected = Matrix4x4.CreateScale(2f, 0.5f, 3f) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(4f, -1f, 2f);
        foreach (var t in new[] { lone.Transform, withChild.Transform })
        {
            t.LocalScale = new Vector3(2f, 0.5f, 3f);
            t.LocalRotation = rotation;
            t.LocalPosition = new Vector3(4f, -1f, 2f);
        }

        // Read in a second loop, once both transforms are fully set, so that each gets the same
        // checks.
        foreach (var t in new[] { lone.Transform, withChild.Transform })
        {
            var m = t.LocalToWorldMatrix;
            for (int row = 0; row < 4; row++)
                for (int col = 0; col < 4; col++)
                    Assert.True(MathF.Abs(expected[row, col] - m[row, col]) < 1e-5f, $"{t.Name} [{row},{col}]: expected {expected[row, col]}, got {m[row, col]}");
            Near(new Vector3(4f, -1f, 2f), t.Position);
            // Without Abs this also demands the same sign, so a negated quaternion fails although
            // it describes the same rotation.
            Assert.True(Quaternion.Dot(rotation, t.Rotation) > 0.99999f, $"{t.Name} rotation {t.Rotation}");
        }
    }

    [Fact]
    public void A_moved_lone_root_places_exactly_as_one_given_the_position_at_once()
    {
        var rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f));
        var moved = new SceneObject("moved").Transform;
        moved.LocalScale = new Vector3(2f, 0.5f, 3f);
        moved.LocalRotation = rotation;
        for (int i = 0; i < 5; i++)
        {
            moved.LocalPosition = new Vector3(i * 0.37f, -i, 2f);
            // The read forces the matrix to be worked out after each move. Without it the loop
            // would merely overwrite a position, and no cached matrix would be carried from one
            // move to the next.
            _ = moved.LocalToWorldMatrix;
        }
        moved.LocalPosition = new Vector3(4f, -1f, 2f);
        var fresh = new SceneObject("fresh").Transform;
        // The setters are called in a different order from above, which must not matter either.
        fresh.LocalPosition = new Vector3(4f, -1f, 2f);
        fresh.LocalScale = new Vector3(2f, 0.5f, 3f);
        fresh.LocalRotation = rotation;

        // Exact equality, with no tolerance: rounding errors that built up over the five earlier
        // moves would fail here.
        Assert.Equal(fresh.LocalToWorldMatrix, moved.LocalToWorldMatrix);
        Assert.Equal(new Vector3(4f, -1f, 2f), moved.Position);
    }

    [Fact]
    public void A_destroyed_child_moved_afterwards_is_placed_by_its_own_values()
    {
        var (parent, child) = TurnedScaledParentWithChild();
        // Needed for its side effect as well: it has the world values computed under the parent
        // before the child is detached.
        Near(new Vector3(10, 2, 0), child.Transform.Position);

        // Its world values were last computed under the parent; once detached, a move must not keep them.
        EngineObject.DestroyImmediate(child);
        child.Transform.LocalPosition = new Vector3(3, 4, 0);

        Near(new Vector3(3, 4, 0), child.Transform.Position);
        // Tells whether the parent's turn and scale are gone as well. With them still applied, the
        // unit X step would land on (3, 6, 0) instead of (4, 4, 0).
        Near(new Vector3(4, 4, 0), child.Transform.TransformPoint(Vector3.UnitX));
    }

    [Fact]
    public void Placements_survive_the_store_growing_many_times_over()
    {
        var rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.1f, 0.4f, -0.7f));
        var objects = new List<SceneObject>();
        var expected = new List<Matrix4x4>();
        // The count is high enough to make the storage grow repeatedly, and each matrix is
        // recorded at creation, before later growth can disturb it.
        for (int i = 0; i < 700; i++)
        {
            var o = new SceneObject($"o{i}");
            // Every third one a child of the one before, so parent slots are carried across each growth.
            if (i % 3 == 2) o.Transform.SetParent(objects[i - 1].Transform, worldPositionStays: false);
            o.Transform.LocalScale = new Vector3(1 + i % 5, 1, 2);
            o.Transform.LocalRotation = rotation;
            o.Transform.LocalPosition = new Vector3(i, -i * 0.5f, i % 7);
            objects.Add(o);
            expected.Add(o.Transform.LocalToWorldMatrix);
        }

        // Read again after all growth: each matrix must equal the recorded one exactly and also
        // match one built independently, so a value that was wrong from the start is caught too.
        for (int i = 0; i < objects.Count; i++)
        {
            var local = Matrix4x4.CreateScale(1 + i % 5, 1, 2) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(i, -i * 0.5f, i % 7);
            // A child's predecessor has i % 3 == 1 and is a root, so one multiplication completes
            // the chain. For example, o5 hangs on o4 and o4 on nothing.
            var world = i % 3 == 2 ? local * expected[i - 1] : local;
            var m = objects[i].Transform.LocalToWorldMatrix;
            Assert.Equal(expected[i], m);
            for (int row = 0; row < 4; row++)
                for (int col = 0; col < 4; col++)
                    Assert.True(MathF.Abs(world[row, col] - m[row, col]) < 1e-3f, $"o{i} [{row},{col}]: expected {world[row, col]}, got {m[row, col]}");
        }
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var go = new SceneObject();
        // The highest valid layer must be accepted, so the refusals below pin both ends of the
        // range exactly.
        go.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = -1);
    }
}
