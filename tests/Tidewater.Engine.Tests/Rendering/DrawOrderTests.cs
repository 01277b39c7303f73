/*
 * Checks what is drawn, in which order and where, by rendering small scenes and reading back the
 * backend's passes and pixels. Each camera gives one pass, ordered by depth; within a pass the
 * renderers its culling mask admits are sorted by sorting order, render queue and scene order.
 * Overlays follow in a final pass of their own. Labels prove the order, while GetPixel proves what
 * covers what.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Rendering;

public class DrawOrderTests
{
    [Fact]
    public void Cameras_draw_in_depth_order_so_the_deepest_one_ends_on_top()
    {
        using var f = new RenderFixture();
        // The camera meant to draw last is created first, so creation order cannot produce the
        // expected result. Clearing only depth keeps the colours the back camera has drawn;
        // otherwise no red would be left at (2, 2).
        RenderFixture.Camera("front", depth: 5, cullingMask: 1 << 1).ClearFlags = CameraClearFlags.Depth;
        RenderFixture.Camera("back", depth: -1, cullingMask: 1 << 0);
        RenderFixture.Sprite("red", Color.Red, layer: 0);
        RenderFixture.Sprite("blue", Color.Blue, worldSize: 1f, layer: 1);

        f.Frame();

        Assert.Equal(["back", "front"], f.Backend.LastFramePasses.Select(p => p.Pass.Label));
        Assert.Equal(["red"], f.Backend.LastFramePasses[0].Labels);
        Assert.Equal(["blue"], f.Backend.LastFramePasses[1].Labels);
        // (32, 16) lies under the one-unit blue sprite, while (2, 2) lies outside it and still
        // shows the back camera's red.
        Assert.Equal(Color.Blue, f.Backend.GetPixel(null, 32, 16));
        Assert.Equal(Color.Red, f.Backend.GetPixel(null, 2, 2));
    }

    /// <summary>
    /// Bit n of the mask admits layer n: 1 &lt;&lt; 3 admits layer 3 alone, and -1 has every bit
    /// set. With 0 the camera still produces a pass, just an empty one.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "on0", "on3", "on7" })]
    [InlineData(1 << 3, new[] { "on3" })]
    [InlineData((1 << 3) | (1 << 0), new[] { "on0", "on3" })]
    [InlineData(0, new string[0])]
    public void A_camera_draws_only_the_layers_of_its_culling_mask(int mask, string[] expected)
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam", cullingMask: mask);
        RenderFixture.Sprite("on0", Color.Red, layer: 0);
        RenderFixture.Sprite("on3", Color.Green, layer: 3);
        RenderFixture.Sprite("on7", Color.Blue, layer: 7);

        f.Frame();

        var drawn = f.Backend.LastFramePasses.Single().Labels.ToArray();
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Sorting_order_beats_render_queue_which_beats_scene_order()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam");
        // The two queues lie on either side of the default sprite queue, so one material moves its
        // sprite ahead of the untouched ones and the other behind them.
        var late = new Material(Shader.SpritesDefault) { RenderQueue = 3100 };
        var early = new Material(Shader.SpritesDefault) { RenderQueue = 2500 };
        RenderFixture.Sprite("a_order1", Color.Red, order: 1);
        RenderFixture.Sprite("b_order0_queue3100", Color.Red).SharedMaterial = late;
        RenderFixture.Sprite("c_order0_queue2500", Color.Red).SharedMaterial = early;
        RenderFixture.Sprite("d_order0_default", Color.Red);
        var parent = RenderFixture.Sprite("e_order0_default", Color.Red);
        var child = RenderFixture.Sprite("f_child_of_e", Color.Red);
        // The child keeps its place straight after its parent, with the same order and queue, so
        // only scene order separates d, e and f.
        child.Transform.SetParent(parent.Transform);
        RenderFixture.Sprite("g_order-2", Color.Red, order: -2);

        f.Frame();

        // a_order1 comes first in the scene but draws last and g_order-2 the reverse, which shows
        // that sorting order outranks the other two keys.
        Assert.Equal(
            ["g_order-2", "c_order0_queue2500", "d_order0_default", "e_order0_default", "f_child_of_e", "b_order0_queue3100", "a_order1"],
            f.Backend.LastFramePasses.Single().Labels);
    }

    [Fact]
    public void Later_draws_cover_earlier_ones_and_alpha_blends()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam");
        RenderFixture.Sprite("under", Color.Red, order: 0);
        RenderFixture.Sprite("over", Color.Green, worldSize: 1f, order: 1);
        RenderFixture.Sprite("glass", new Color(0, 0, 1, 0.5f), worldSize: 10f, order: 2);

        f.Frame();

        // The centre lies inside the one-unit green sprite, and (1, 1) lies outside it, so each
        // pixel has a different colour below the glass. Half of 255 rounds to 128 for both the
        // glass and what it covers.
        var centre = f.Backend.GetPixel(null, 32, 16).ToBytes();
        var edge = f.Backend.GetPixel(null, 1, 1).ToBytes();
        Assert.Equal((0, 128, 128), ((int)centre.R, (int)centre.G, (int)centre.B)); // green under half blue
        Assert.Equal((128, 0, 128), ((int)edge.R, (int)edge.G, (int)edge.B));       // red under half blue
    }

    [Fact]
    public void Inactive_objects_disabled_renderers_and_disabled_cameras_are_skipped()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam");
        RenderFixture.Camera("off").Enabled = false;
        RenderFixture.Sprite("shown", Color.Red);
        RenderFixture.Sprite("disabled", Color.Red).Enabled = false;
        RenderFixture.Sprite("inactive", Color.Red).SceneObject.SetActive(false);

        f.Frame();

        // The disabled camera must not leave even an empty pass, so exactly one is expected.
        var pass = Assert.Single(f.Backend.LastFramePasses);
        Assert.Equal("cam", pass.Pass.Label);
        Assert.Equal(["shown"], pass.Labels);
    }

    [Fact]
    public void A_sprite_lands_where_the_camera_projects_it_and_honours_pivot_and_flip()
    {
        using var f = new RenderFixture(64, 32); // half-height 1: 16 pixels per unit, origin at (32, 16)
        RenderFixture.Camera("cam");
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, Color.Red);
        tex.SetPixel(1, 0, Color.Green);
        tex.Apply();
        var o = new SceneObject("s");
        var r = o.AddComponent<SpriteRenderer>();
        // 2×1 pixels at 2 pixels per unit: 1 × 0.5 units, pivot at the bottom-left corner.
        r.Sprite = new Sprite(tex, new Rect(0, 0, 2, 1), Vector2.Zero, 2f);

        f.Frame();
        // The sprite covers x 32 to 48 and y 16 to 24 in pixels, red up to x 40 and green beyond
        // it. Pixel 28 is left of the pivot and shows the background.
        Assert.Equal(Color.Red, f.Backend.GetPixel(null, 36, 20));
        Assert.Equal(Color.Green, f.Backend.GetPixel(null, 44, 20));
        Assert.Equal(Color.Black, f.Backend.GetPixel(null, 28, 20));

        r.FlipX = true; // mirrored around the pivot: now left of the origin, red still nearest to it
        // The mirrored sprite covers x 16 to 32, with green up to 24 and red from there to the
        // pivot. The second frame also shows that a flip set after the first one takes effect.
        f.Frame();
        Assert.Equal(Color.Red, f.Backend.GetPixel(null, 28, 20));
        Assert.Equal(Color.Green, f.Backend.GetPixel(null, 20, 20));
        Assert.Equal(Color.Black, f.Backend.GetPixel(null, 36, 20));
    }

    [Fact]
    public void Overlays_draw_on_the_screen_after_every_camera_in_overlay_order_and_respect_clips()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam");
        RenderFixture.Sprite("world", Color.Red);
        // Added in the reverse of overlay order, so the result depends on OverlayOrder and not on
        // the order of the calls. The clip limits blue to the left 32 pixels.
        f.System.AddOverlay(new QuadOverlay(10, Color.Blue, new Rect(0, 0, 64, 32), new Rect(0, 0, 32, 32)));
        f.System.AddOverlay(new QuadOverlay(5, Color.Green, new Rect(0, 0, 64, 32), null));

        f.Frame();

        var overlay = f.Backend.LastFramePasses.Last();
        Assert.Equal("Overlay", overlay.Pass.Label);
        Assert.Equal(["5", "10"], overlay.Labels);
        // Blue, drawn second, covers green inside its clip; at x 50 the clip cuts it off and green
        // shows.
        Assert.Equal(Color.Blue, f.Backend.GetPixel(null, 10, 10));
        Assert.Equal(Color.Green, f.Backend.GetPixel(null, 50, 10));
    }

    /// <summary>
    /// Submits one untextured rectangle in screen pixels and labels it with its order, so that the
    /// test can read the drawing sequence from the pass.
    /// </summary>
    private sealed class QuadOverlay(int order, Color color, Rect pixels, Rect? clip) : IOverlayRenderer
    {
        public int OverlayOrder => order;

        /// <summary>
        /// The quad's vertices are put into a new command because Clip and Label are set in the
        /// initializer.
        /// </summary>
        public void DrawOverlay(OverlayContext context) =>
            context.Submit(new DrawCommand(DrawCommand.Quad(pixels, null, new Rect(0, 0, 1, 1), color).Vertices, DrawCommand.QuadIndices, null, null)
            {
                Clip = clip,
                Label = order.ToString(),
            });
    }
}
