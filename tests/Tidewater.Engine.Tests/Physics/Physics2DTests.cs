/*
 * Checks 2D contacts, triggers, point queries and bounds through the public components. Most tests
 * build box objects with Car, move them with MovePosition, run single physics steps and compare
 * the lines their ContactRecorders collected. A move takes effect in the next physics step, and
 * that same step reports the contacts it causes, so each call to PhysicsStep stands for one round
 * of callbacks. The loop is made before the scene objects, which join it without being passed to
 * it.
 */
using System.Numerics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Physics;

public class Physics2DTests
{
    /// <summary>
    /// Builds a named box with a recorder, and with a rigid body unless body is false. Without one,
    /// Body is null and the collider is static. The position is that of the box's centre, so a size
    /// of (1, 2) reaches 0.5 sideways and 1 up and down.
    /// </summary>
    private static (SceneObject Obj, ContactRecorder Rec, Rigidbody2D? Body, BoxCollider2D Box) Car(string name, Vector2 at, Vector2 size, bool body = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var rb = body ? o.AddComponent<Rigidbody2D>() : null;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        return (o, o.AddComponent<ContactRecorder>(), rb, box);
    }

    /// <summary>Steps exactly one physics step.</summary>
    private static void PhysicsStep(EngineLoop loop) => loop.Step(Time.FixedDeltaTime);

    [Fact]
    public void MovePosition_lands_in_the_next_physics_step_and_not_before()
    {
        var loop = new EngineLoop();
        var (car, _, rb, _) = Car("car", Vector2.Zero, Vector2.One);
        rb!.MovePosition(new Vector2(1.25f, -3f));
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        loop.Step(0.01); // no physics step yet
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        // The two frames of 0.01 s add up to one fixed step of 0.02 s, which applies the move and
        // clears the pending position.
        loop.Step(0.01);
        Assert.Equal(new Vector3(1.25f, -3f, 0), car.Transform.Position);
        Assert.Null(rb.PendingPosition);
    }

    [Theory]
    // Upper car moved onto the lower one: end-on, the touching edges are horizontal.
    [InlineData(0.3f, 1.9f, 0f, "end-on")]
    [InlineData(-0.4f, 1.95f, 0f, "end-on")]
    // Mirrored (an oncoming car turned 180° about x) changes nothing for a box.
    [InlineData(0.2f, 1.9f, 180f, "end-on")]
    // Beside it: side-on, the touching edges are vertical.
    [InlineData(0.95f, 0.5f, 0f, "side")]
    [InlineData(-0.97f, -0.6f, 180f, "side")]
    public void Two_kinematic_cars_report_classified_contact_points_on_both_sides(float x, float y, float turnX, string expected)
    {
        var loop = new EngineLoop();
        var lower = Car("lower", Vector2.Zero, new Vector2(1, 2));
        var upper = Car("upper", new Vector2(x, 4), new Vector2(1, 2));
        upper.Obj.Transform.EulerAngles = new Vector3(turnX, 0, 0);
        // At y = 4 the upper car spans 3 to 5 and the lower one ends at 1, so this step must
        // report nothing.
        PhysicsStep(loop);
        Assert.Empty(lower.Rec.Log);

        // The overlap decides the expected class. At (0.3, 1.9) the boxes share 0.7 in x but only
        // 0.1 in y, so they meet end-on; at (0.95, 0.5) they share 0.05 in x and 1.5 in y, so they
        // meet side by side.
        upper.Body!.MovePosition(new Vector2(x, y));
        PhysicsStep(loop);

        var seenByLower = Assert.Single(lower.Rec.Entered);
        var seenByUpper = Assert.Single(upper.Rec.Entered);
        // Collider is the other object's collider and OtherCollider is the receiver's own, so the
        // two sides see them swapped.
        Assert.Same(upper.Box, seenByLower.Collider);
        Assert.Same(lower.Box, seenByLower.OtherCollider);
        Assert.Same(lower.Box, seenByUpper.Collider);
        foreach (var c in new[] { seenByLower, seenByUpper })
        {
            Assert.Equal(2, c.ContactCount);
            var (p0, p1) = (c.GetContact(0).Point, c.GetContact(1).Point);
            if (expected == "end-on")
            {
                // Two points at the same height form a horizontal touching edge; they must differ
                // in x, or the edge would have no length.
                Assert.Equal(p0.Y, p1.Y);
                Assert.NotEqual(p0.X, p1.X);
                Assert.InRange(p0.Y, y - 1, 1); // between the upper car's bottom and the lower car's top
            }
            else
            {
                Assert.Equal(p0.X, p1.X);
                Assert.NotEqual(p0.Y, p1.Y);
            }
        }
        // Each side's normal points away from the other car.
        var n = seenByUpper.Normal;
        Assert.True(expected == "end-on" ? n.Y > 0.99f : MathF.Sign(n.X) == MathF.Sign(x));
        Assert.Equal(-n, seenByLower.Normal);
    }

    [Fact]
    public void Contact_begins_once_stays_while_touching_and_exits_when_apart()
    {
        var loop = new EngineLoop();
        var car = Car("car", new Vector2(0, 0), new Vector2(1, 2));
        var edge = Car("edge", new Vector2(1.45f, 0), new Vector2(0.5f, 10), body: false); // static road edge
        var other = Car("wall", new Vector2(-1.45f, 0), new Vector2(0.5f, 10), body: false);
        PhysicsStep(loop);
        Assert.Empty(car.Rec.Log); // not touching yet: 0.7 apart

        // The car's right side moves to 1.25, past the road edge's left side at 1.2. The next move
        // changes only y, so the contact goes on as a stay, and the return to x = 0 ends it.
        car.Body!.MovePosition(new Vector2(0.75f, 0));
        PhysicsStep(loop);
        car.Body.MovePosition(new Vector2(0.75f, 0.5f));
        PhysicsStep(loop);
        car.Body.MovePosition(new Vector2(0, 0));
        PhysicsStep(loop);

        Assert.Equal(["enter edge", "stay edge", "exit edge"], car.Rec.Log);
        Assert.Equal(["enter car", "stay car", "exit car"], edge.Rec.Log);
        Assert.Empty(other.Rec.Log); // two static colliders never touch each other, and the car never reached it
    }

    [Fact]
    public void A_trigger_reports_to_both_objects_once_per_entry()
    {
        var loop = new EngineLoop();
        var player = Car("player", Vector2.Zero, new Vector2(1, 2));
        var item = Car("item", new Vector2(0, 5), new Vector2(1, 1));
        item.Box.IsTrigger = true;

        // The item now spans 0.7 to 1.7 in y and dips 0.3 into the player, whose top is at 1. The
        // second step, without a move, gives the stay, and the jump to y = -5 gives the exit.
        item.Body!.MovePosition(new Vector2(0, 1.2f));
        PhysicsStep(loop);
        PhysicsStep(loop);
        item.Body.MovePosition(new Vector2(0, -5));
        PhysicsStep(loop);

        Assert.Equal(["trigger item", "trigger-stay item", "trigger-exit item"], player.Rec.Log);
        Assert.Equal(["trigger player", "trigger-stay player", "trigger-exit player"], item.Rec.Log);
        Assert.Empty(player.Rec.Entered); // a trigger makes no solid contact
    }

    /// <summary>Hears only contact begins and stays, through a base class, in the order they come.</summary>
    private abstract class ContactListener : Behaviour
    {
        public readonly List<string> Heard = new();

        protected override void OnCollisionEnter2D(Collision2D c) => Heard.Add("enter " + c.SceneObject.Name + " " + c.ContactCount);

        protected override void OnTriggerStay2D(Collider2D other) => Heard.Add("trigger-stay " + other.SceneObject.Name);
    }

    /// <summary>
    /// Declares no callback itself, so it hears something only if the engine also finds overrides
    /// in base classes.
    /// </summary>
    private sealed class InheritedListener : ContactListener;

    /// <summary>Overrides nothing; sits among the listeners to show it changes nothing for them.</summary>
    private sealed class Bystander : Behaviour;

    [Fact]
    public void Callbacks_reach_behaviours_that_inherit_them_and_pass_those_without_any()
    {
        var loop = new EngineLoop();
        var car = Car("car", Vector2.Zero, new Vector2(1, 2));
        car.Obj.AddComponent<Bystander>();
        var heard = car.Obj.AddComponent<InheritedListener>();
        var other = Car("other", new Vector2(0, 5), new Vector2(1, 2));
        var item = Car("item", new Vector2(3, 0), Vector2.One);
        item.Box.IsTrigger = true;

        // The other car overlaps the top of the car by 0.1, and the item overlaps its right side
        // by 0.1. They do not touch each other, so the car's log holds just these two pairs, begun
        // in the first step and continued in the second.
        other.Body!.MovePosition(new Vector2(0.3f, 1.9f));
        item.Body!.MovePosition(new Vector2(0.9f, 0));
        PhysicsStep(loop);
        PhysicsStep(loop);

        // The end-on hit has two points; the trigger's begin goes unheard (not overridden), its stay is heard.
        Assert.Equal(["enter other 2", "trigger-stay item"], heard.Heard);
        Assert.Equal(["enter other", "trigger item", "stay other", "trigger-stay item"], car.Rec.Log);
    }

    [Fact]
    public void Disabled_or_inactive_colliders_neither_touch_nor_contain_points()
    {
        var loop = new EngineLoop();
        var a = Car("a", Vector2.Zero, Vector2.One);
        var b = Car("b", new Vector2(0.5f, 0), Vector2.One);
        var c = Car("c", new Vector2(-0.5f, 0), Vector2.One);
        // All three boxes are placed so that b and c would overlap a. Only the disabled collider
        // and the inactive object keep a's log empty.
        b.Box.Enabled = false;
        c.Obj.SetActive(false);
        PhysicsStep(loop);
        Assert.Empty(a.Rec.Log);
        Assert.False(b.Box.OverlapPoint(new Vector2(0.5f, 0)));
        Assert.False(c.Box.OverlapPoint(new Vector2(-0.5f, 0)));
        // The point lies within b's area as well, so finding a shows that the query skips disabled
        // colliders.
        Assert.Same(a.Box, Physics2D.OverlapPoint(new Vector2(0.4f, 0)));

        // Enabling b is enough for an enter in the next step, though nothing has moved. c is still
        // inactive and adds no line.
        b.Box.Enabled = true;
        PhysicsStep(loop);
        Assert.Equal(["enter b"], a.Rec.Log);
        Assert.True(b.Box.OverlapPoint(new Vector2(0.5f, 0)));
    }

    public static TheoryData<float, float, bool> PolygonPoints => new()
    {
        // An L-shaped wall: (0,0) (2,0) (2,1) (1,1) (1,2) (0,2)
        { 0.5f, 0.5f, true },   // inside
        { 1f, 0f, true },       // on the bottom edge
        { 2f, 0.5f, true },     // on the right edge
        { 1f, 1.5f, true },     // on the inner vertical edge of the notch
        { 1.5f, 1f, true },     // on the inner horizontal edge of the notch
        { 1f, 1f, true },       // the reflex corner
        { 0f, 2f, true },       // a corner
        { 1.5f, 1.5f, false },  // in the notch
        { 2.001f, 0.5f, false },
        { -0.01f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(PolygonPoints))]
    public void Polygon_OverlapPoint_counts_edges_and_corners_as_inside(float x, float y, bool inside)
    {
        // The loop is never stepped: OverlapPoint answers from the current position, offset and
        // points.
        _ = new EngineLoop();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(10, 20, 0);
        var poly = wall.AddComponent<PolygonCollider2D>();
        poly.Points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        poly.Offset = new Vector2(-10, -20); // cancel the position: the outline sits at the world origin
        Assert.Equal(inside, poly.OverlapPoint(new Vector2(x, y)));
        // A disabled polygon contains no point, not even those that were inside a moment ago.
        poly.Enabled = false;
        Assert.False(poly.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void A_concave_polygon_touches_only_where_its_outline_is()
    {
        var loop = new EngineLoop();
        var wall = new SceneObject("wall");
        var poly = wall.AddComponent<PolygonCollider2D>();
        poly.Points = [new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 4), new(0, 4)];
        wall.AddComponent<ContactRecorder>();
        // The probe spans 2 to 3 on both axes. That is within the polygon's bounding box and
        // partly within its convex hull, so a test against either shape would report a false
        // contact.
        var probe = Car("probe", new Vector2(2.5f, 2.5f), new Vector2(1, 1)); // in the notch
        PhysicsStep(loop);
        Assert.Empty(probe.Rec.Log);
        // The probe's bottom comes to 0.9, which is 0.1 below the top of the arm at y = 1.
        probe.Body!.MovePosition(new Vector2(2.5f, 1.4f)); // down onto the horizontal arm
        PhysicsStep(loop);
        Assert.Equal(["enter wall"], probe.Rec.Log);
    }

    [Fact]
    public void Collider_bounds_follow_scale_offset_and_position()
    {
        _ = new EngineLoop();
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 3, 1);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, 2);
        box.Offset = new Vector2(0.5f, 0);
        var b = box.Bounds;
        // The offset is scaled before the position is added: x = 1 + 0.5 * 2 = 2. The size is
        // scaled too, to 1 * 2 by 2 * 3, and a 2D box has no depth.
        Assert.Equal(new Vector3(2, 2, 3), b.Center);
        Assert.Equal(new Vector3(2, 6, 0), b.Size);
    }
}
