/*
 * Checks 3D box colliders: ray queries, contact callbacks and mouse clicks on objects. The ray
 * tests make a loop but never step it, as a query answers from the current transforms. The contact
 * and mouse tests step by 0.02 s, one physics step at a time, and read the results from a
 * ContactRecorder. Boxes here have no rigid body and are placed through their transforms.
 */
using System.Numerics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Physics3D = Tidewater.Engine.Physics.Physics;

namespace Tidewater.Engine.Tests.Physics;

public class Physics3DTests
{
    private static BoxCollider Box(string name, Vector3 at, Vector3 size, Vector3 euler = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.EulerAngles = euler;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void The_click_ray_hits_the_nearest_box_with_point_distance_and_normal()
    {
        _ = new EngineLoop();
        // The far box is made first, so the near one must win by distance and not by order of
        // creation.
        var far = Box("far", new Vector3(0, 0, 10), new Vector3(4, 4, 2));
        var near = Box("near", new Vector3(0.5f, 0, 0), new Vector3(2, 2, 2), new Vector3(0, 0, 45));
        var ray = new Ray(new Vector3(0.5f, 0, -10), Vector3.UnitZ);

        Assert.True(Physics3D.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        // The turn about z leaves the near box's front face at z = -1, so a ray from z = -10
        // travels 9.
        Assert.Equal(9f, hit.Distance, 4);
        Assert.Equal(new Vector3(0.5f, 0, -1), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 4);
        Assert.Equal(["near", "far"], Physics3D.RaycastAll(ray).Select(h => h.SceneObject.Name));

        near.Enabled = false;
        Assert.True(Physics3D.Raycast(ray, out hit));
        Assert.Same(far, hit.Collider);
        // The far box's front face is at z = 9, 19 units from the start of the ray and well beyond
        // the limit of 5.
        Assert.False(Physics3D.Raycast(ray, out _, maxDistance: 5));
        Assert.False(Physics3D.Raycast(new Ray(new Vector3(3f, 3f, -10), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_turned_box_is_missed_outside_its_turned_outline()
    {
        _ = new EngineLoop();
        Box("diamond", Vector3.Zero, new Vector3(2, 2, 2), new Vector3(0, 0, 45));
        // (0.9, 0.9) is inside the unturned square but outside the diamond (|x| + |y| <= 1.414).
        Assert.False(Physics3D.Raycast(new Ray(new Vector3(0.9f, 0.9f, -5), Vector3.UnitZ), out _));
        // x = 1.3 is outside the unturned square, which ends at 1, but inside the diamond's corner
        // at 1.414.
        Assert.True(Physics3D.Raycast(new Ray(new Vector3(1.3f, 0, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Overlapping_boxes_report_enter_then_stay_to_both_objects()
    {
        var loop = new EngineLoop();
        var a = Box("a", Vector3.Zero, Vector3.One);
        var b = Box("b", new Vector3(3, 0, 0), Vector3.One, new Vector3(0, 30, 0));
        var ra = a.SceneObject.AddComponent<ContactRecorder>();
        var rb = b.SceneObject.AddComponent<ContactRecorder>();
        loop.Step(0.02);
        Assert.Empty(ra.Log);

        // Turned by 30 degrees, b reaches 0.683 along x, so its near corner comes to about 0.217,
        // inside a's side at 0.5. The first step reports the enter and the second the stay.
        b.Transform.Position = new Vector3(0.9f, 0.2f, 0);
        loop.Step(0.02);
        loop.Step(0.02);
        Assert.Equal(["enter3d b", "stay3d b"], ra.Log);
        Assert.Equal(["enter3d a", "stay3d a"], rb.Log);
        Assert.Same(a, rb.Entered3D[0].Collider);
    }

    [Fact]
    public void Mouse_down_goes_to_the_object_under_the_pointer_ray()
    {
        var loop = new EngineLoop();
        var input = new Tidewater.Engine.Input.ScriptedInputSource();
        loop.InputSource = input;
        var target = Box("building", new Vector3(5, 5, 0), Vector3.One);
        var rec = target.SceneObject.AddComponent<ContactRecorder>();
        // An orthographic camera a tenth of a unit per pixel, looking down +z.
        PhysicsWorld.For(loop).PointerRay = p => new Ray(new Vector3(p / 10, -10), Vector3.UnitZ);

        // Pixel (20, 20) becomes the ray at (2, 2), which misses the building spanning 4.5 to 5.5.
        // The later (52, 48) becomes (5.2, 4.8) and hits it.
        input.MoveMouse(new Vector2(20, 20));
        input.Click();
        loop.Step(0.02);
        Assert.Empty(rec.Log);
        // Without this frame for the release, the second click would not be a new press.
        loop.Step(0.02); // the button is up again
        input.MoveMouse(new Vector2(52, 48));
        input.Click();
        loop.Step(0.02);
        Assert.Equal(["mouse"], rec.Log);
    }
}
