/*
 * Checks RenderImage, which shows a camera's view of up to six models in a UI placeholder, against
 * a tiny bundle written by the constructor. The Camera and Model helpers start an asynchronous
 * load and run the fixture until its callback has come, so tests can treat loading as a plain
 * call. Camera goes before Model in the tests that place models. The tests cover texture size,
 * layers on and off stage, the life of a slot's model, animator states and the background quad.
 */
using System.Numerics;
using System.Text;
using Tidewater.Engine.Animation;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Tests.Resources;
using Tidewater.Host.UI;
using Tidewater.UI;

namespace Tidewater.Host.Tests.UI;

public sealed class RenderImageTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public RenderImageTests()
    {
        _f.Init(("model/cabin", []));
        // The bundle goes under the name that Init was given, into the fixture's streaming folder,
        // so it must be written after Init. The ship has one child, which lets the animator test
        // reach below a model's root.
        var w = new BundleWriter("model/cabin");
        w.Add("cabin@Camera.template.json", AssetKind.ObjectTemplate,
            Encoding.UTF8.GetBytes("""{ "name": "cabin@Camera", "components": [ { "type": "Camera", "fields": { "_orthographicSize": 2 } } ] }"""), name: "cabin@Camera");
        w.Add("cabin@Ship.template.json", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes("""{ "name": "cabin@Ship", "children": [ { "name": "hull" } ] }"""), name: "cabin@Ship");
        w.WriteTo(Path.Combine(_f.Scope.StreamingDir, "model/cabin"));
    }

    public void Dispose() => _f.Dispose();

    private static Graph Placeholder(float w, float h)
    {
        var g = new Graph();
        g.SetSize(w, h);
        return g;
    }

    /// <summary>
    /// Waits on a flag and not on the object, because null is a valid answer from the callback.
    /// </summary>
    private SceneObject? Camera(RenderImage image)
    {
        SceneObject? cam = null;
        bool done = false;
        image.InitCamera("model/cabin@Camera", (Action<SceneObject?>)(go => { cam = go; done = true; }));
        Assert.True(_f.Run(() => done));
        return cam;
    }

    /// <summary>
    /// Returns null when the load reports no object, as for a uri that is not in the bundle; only a
    /// callback that never comes fails here.
    /// </summary>
    private SceneObject? Model(RenderImage image, int slot, string uri = "model/cabin@Ship")
    {
        SceneObject? model = null;
        bool done = false;
        image.AddModelAt(uri, slot, (Action<SceneObject?>)(go => { model = go; done = true; }));
        Assert.True(_f.Run(() => done));
        return model;
    }

    /// <summary>
    /// In the last row 10.99 x 0.5 is reported as 10 x 0, but the texture is made 10 x 1, because
    /// each side is raised to at least 1.
    /// </summary>
    [Theory]
    [InlineData(300.7f, 200.2f, 300, 200)]
    [InlineData(64f, 64f, 64, 64)]
    [InlineData(10.99f, 0.5f, 10, 0)]
    public void The_texture_takes_the_placeholder_size_truncated(float w, float h, int tw, int th)
    {
        var image = new RenderImage(Placeholder(w, h));
        Assert.Equal((tw, th), (image.width, image.height));
        image.CreateTexture();
        Assert.Equal((Math.Max(1, tw), Math.Max(1, th)), (image.texture!.Width, image.texture.Height));
    }

    [Fact]
    public void Off_stage_the_root_waits_on_the_hidden_layer_and_renders_on_layer_8_then_goes_to_0()
    {
        // The holder is not on the stage yet, so the camera and the model both arrive while the
        // image is inactive.
        var holder = Placeholder(120, 80);
        var image = new RenderImage(holder);
        var cam = Camera(image)!;
        var root = cam.Transform.Find("RenderImage")!;
        Assert.Equal(RenderImage.HIDDEN_LAYER, root.SceneObject.Layer);
        Assert.False(cam.ActiveSelf);
        Model(image, 0);

        // No frame is run between this call and the asserts, so going on stage has to activate the
        // camera and render at once.
        UIRoot.inst.AddChild(holder);
        Assert.True(cam.ActiveSelf);
        // The layer is recorded while rendering, since afterwards the whole tree is back on 0 and
        // would not show it.
        Assert.Equal(RenderImage.RENDER_LAYER, image.LayerDuringRender);
        Assert.All(root.GetComponentsInChildren<Transform>(true), t => Assert.Equal(0, t.SceneObject.Layer));
        // The camera sees layer 8 alone, so objects are visible to it only while they are moved
        // there for the render.
        Assert.Equal(1 << 8, image.camera!.CullingMask);

        int before = image.Renders;
        _f.Run(() => image.Renders >= before + 3, 2);
        // Leaving the stage stops the rendering but keeps the same texture object, which is why
        // the reference is taken first.
        var texture = image.texture;
        holder.RemoveFromParent();
        Assert.False(cam.ActiveSelf);
        int stopped = image.Renders;
        _f.Settle(0.05);
        Assert.Equal(stopped, image.Renders);
        Assert.Same(texture, image.texture);
    }

    [Fact]
    public void A_model_that_arrives_after_the_render_image_was_disposed_is_not_placed_and_reports_none()
    {
        using var log = CapturingLogSink.Attach();
        var image = new RenderImage(Placeholder(120, 80));
        Camera(image);
        SceneObject? model = null;
        bool done = false;
        // The fixture is not run between this request and Dispose, so the load finishes for an
        // image that is already gone. The callback must still come, with null, or a caller would
        // wait forever.
        image.AddModelAt("model/cabin@Ship", 1, (Action<SceneObject?>)(go => { model = go; done = true; }));
        image.Dispose();
        Assert.True(_f.Run(() => done));
        Assert.Null(model);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_model_added_to_an_occupied_slot_replaces_the_previous_one()
    {
        var image = new RenderImage(Placeholder(120, 80));
        var cam = Camera(image)!;
        var first = Model(image, 2)!;
        var second = Model(image, 2)!;
        // Replacing destroys the old model instead of only detaching it.
        Assert.False(first.IsAlive);
        Assert.Same(second, image.GetModelAt(2));
        Assert.Same(image.modelRoot, second.Transform.Parent);
        // Slot 6 is just past the last one; the call must not throw.
        image.RemoveModelAt(6);
        // A failed load answers null and leaves its slot empty.
        Assert.Null(Model(image, 3, "model/cabin@Nothing"));
        Assert.Null(image.GetModelAt(3));
        // Disposing the image destroys the objects it loaded, the camera as well as the model.
        image.Dispose();
        Assert.False(second.IsAlive);
        Assert.False(cam.IsAlive);
    }

    [Fact]
    public void SetModelState_sets_state_on_every_animator_with_one_of_two_speeds()
    {
        var holder = Placeholder(120, 80);
        UIRoot.inst.AddChild(holder);
        var image = new RenderImage(holder);
        Camera(image);
        var animators = new List<Animator>();
        // Fills all six slots and puts one animator on each root and one on its child, 12 in all,
        // so a state that reached only roots or only one slot would be noticed.
        for (int slot = 0; slot < 6; slot++)
        {
            var model = Model(image, slot)!;
            animators.Add(model.AddComponent<Animator>());
            animators.Add(model.Transform.GetChild(0).SceneObject.AddComponent<Animator>());
        }
        image.SetModelState(2);
        Assert.All(animators, a => Assert.Equal(2, a.GetInteger("state")));
        // Either speed is accepted for each animator; the test does not fix which one gets which.
        Assert.All(animators, a => Assert.Contains(a.Speed, new[] { 1.1f, 0.85f }));
    }

    [Theory]
    // the part of a 200 x 100 image behind the render image
    [InlineData(0, 0, 200, 100)]
    [InlineData(50, 25, 100, 50)]
    [InlineData(150, 80, 100, 100)]
    public void The_background_quad_runs_minus_one_to_one_in_a_fixed_order(float x, float y, float w, float h)
    {
        var picture = new UIImage();
        picture.SetSize(200, 100);
        var uv = new Vector2[4];
        // Takes the part in UI coordinates, where y runs down, and gives it in texture
        // coordinates, cut off at the image's edge. For 150, 80, 100, 100 the right edge 250
        // becomes 200 and the bottom 180 becomes 100, so x runs from 0.75 to 1 and y from 0 to
        // 0.2.
        var rect = RenderImage.GetImageUVRect(picture, new Rect(x, y, w, h), uv);
        var v = RenderImage.QuadVertices(uv, rect);
        // The corners go bottom left, top left, top right, bottom right, and are the same for
        // every picked part; code that pairs them with texture coordinates or triangle indices
        // depends on this order.
        Assert.Equal(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) }, v);
        // Texture v runs upward: the top of the picked part is the larger v.
        float x1 = Math.Min(200, x + w), y1 = Math.Min(100, y + h);
        Assert.Equal(x / 200, rect.xMin, 4);
        Assert.Equal(x1 / 200, rect.xMax, 4);
        Assert.Equal((100 - y1) / 100, rect.yMin, 4);
        Assert.Equal((100 - y) / 100, rect.yMax, 4);
    }

    /// <summary>
    /// Covers the values right beside the valid range, and the largest int, where adding one in a
    /// range check would overflow.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void A_slot_outside_0_to_5_logs_and_changes_nothing(int slot)
    {
        using var log = CapturingLogSink.Attach();
        var image = new RenderImage(Placeholder(120, 80));
        Camera(image);
        var kept = Model(image, 0)!;
        bool called = false;
        // Starts as a real object, so the null seen below must have come from the callback.
        SceneObject? got = kept;
        image.AddModelAt("model/cabin@Ship", slot, (Action<SceneObject?>)(go => { got = go; called = true; }));
        // The fixture is not run here: a bad slot is answered inside the call, without waiting for
        // a load.
        Assert.True(called);
        Assert.Null(got);
        image.RemoveModelAt(slot);
        Assert.Null(image.GetModelAt(slot));
        Assert.Same(kept, image.GetModelAt(0));
        Assert.True(kept.IsAlive);
        // Three calls above take the bad slot, but exactly two such error lines are expected.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains($"slot {slot} is not one of 0 to 5", StringComparison.Ordinal)));
    }
}
