/*
 * Checks drawing into render textures and onto the screen, and reading the results back. Pixels
 * come back by two routes: Backend.GetPixel, where null means the screen, and
 * Texture2D.ReadPixels, which takes them from the static RenderTexture.Active. Tests that set
 * Active put it back to null after reading. Row 0 is the bottom row, and the default fixture and
 * camera give 16 pixels per world unit with the origin at (32, 16).
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Rendering;

public class RenderTextureTests
{
    [Fact]
    public void A_camera_with_a_target_draws_there_and_read_back_returns_its_pixels()
    {
        using var f = new RenderFixture();
        var cam = RenderFixture.Camera("rt-cam", size: 1f);
        cam.TargetTexture = new RenderTexture(8, 8, 24);
        cam.BackgroundColor = Color.Clear;
        // The view is 2 units high on 8 pixels, so this 1-unit sprite covers columns and rows 2 to
        // 5, which is 4 × 4 = 16 pixels.
        RenderFixture.Sprite("dot", Color.Red, worldSize: 1f); // the middle half of an 8×8 target

        f.Frame();

        var read = new Texture2D(8, 8, TextureFormat.RGB24);
        RenderTexture.Active = cam.TargetTexture;
        read.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);
        read.Apply();
        RenderTexture.Active = null;

        Assert.Equal(Color.Red, read.GetPixel(3, 4));
        Assert.Equal(Color.Black, read.GetPixel(0, 0)); // RGB24 forces alpha to 1
        int red = read.GetPixels().Count(c => c == Color.Red);
        Assert.Equal(16, red);
        Assert.Equal(Color.Black, f.Backend.GetPixel(null, 32, 16)); // nothing reached the screen
    }

    [Fact]
    public void Read_back_is_clipped_to_both_images_and_offsets_by_destination()
    {
        using var f = new RenderFixture();
        var rt = new RenderTexture(4, 4);
        // Filling the surface directly gives known content without a camera or a frame.
        f.Backend.GetSurface(rt).Fill(Color.Green);
        var read = new Texture2D(4, 4);
        RenderTexture.Active = rt;
        // The rectangle asks for 8×8 pixels from (2, 2), but the source has only columns and rows
        // 2 and 3. Those 2×2 pixels land at (1, 1) to (2, 2), and the rest of the destination
        // keeps its clear colour.
        read.ReadPixels(new Rect(2, 2, 8, 8), 1, 1);
        RenderTexture.Active = null;

        Assert.Equal(Color.Clear, read.GetPixel(0, 0));
        Assert.Equal(Color.Green, read.GetPixel(1, 1));
        Assert.Equal(Color.Green, read.GetPixel(2, 2));
        Assert.Equal(Color.Clear, read.GetPixel(3, 3)); // beyond the source's right and top edges
    }

    [Fact]
    public void Camera_Render_draws_a_disabled_camera_once_on_request()
    {
        using var f = new RenderFixture();
        var cam = RenderFixture.Camera("preview");
        cam.TargetTexture = new RenderTexture(4, 4);
        cam.Enabled = false;
        var sprite = RenderFixture.Sprite("model", Color.Blue);

        // A normal frame skips the disabled camera, so its target still has the clear colour of a
        // new one.
        f.Frame();
        Assert.Equal(Color.Clear, f.Backend.GetPixel(cam.TargetTexture, 1, 1));

        // Render draws at once, without a loop step, and must leave no active target behind.
        cam.Render();
        Assert.Equal(Color.Blue, f.Backend.GetPixel(cam.TargetTexture, 1, 1));
        Assert.Null(RenderTexture.Active);
    }

    /// <summary>
    /// Release ends the caller's hold: a later request with the same arguments may return the very
    /// same object, so a released reference must not be used any more.
    /// </summary>
    [Fact]
    public void Temporary_targets_are_reused_after_release_by_size()
    {
        using var f = new RenderFixture();
        var a = RenderTexture.GetTemporary(32, 16, 24);
        Assert.True(a.IsTemporary);
        RenderTexture.ReleaseTemporary(a);
        Assert.False(a.IsTemporary);

        var again = RenderTexture.GetTemporary(32, 16, 24);
        var other = RenderTexture.GetTemporary(16, 16, 24);
        Assert.Same(a, again);
        Assert.NotSame(a, other);
        RenderTexture.ReleaseTemporary(again);
        RenderTexture.ReleaseTemporary(other);
    }

    [Fact]
    public void Blit_copies_scaled_and_a_null_target_is_the_screen()
    {
        using var f = new RenderFixture(64, 32);
        var src = new Texture2D(2, 1);
        src.SetPixel(0, 0, Color.Red);
        src.SetPixel(1, 0, Color.Blue);
        src.Apply();

        // Two texels stretch over 64 columns, so red fills the left half and blue the right. The
        // samples at 10 and 50 lie well inside each half.
        Graphics.Blit(src, null);

        Assert.Equal(Color.Red, f.Backend.GetPixel(null, 10, 5));
        Assert.Equal(Color.Blue, f.Backend.GetPixel(null, 50, 30));
    }

    /// <summary>
    /// With this shader, vertices from -1 to 1 span the target directly, so a camera moved to (100,
    /// -40) has no effect. The clear left texel of the overlay lets the red main texture through
    /// and the green right one hides it. The corner samples prove full cover, and columns 31 and 33
    /// show a sharp edge at the middle.
    /// </summary>
    [Fact]
    public void A_full_screen_mesh_covers_the_target_wherever_the_camera_is_and_layers_Tex2_over_the_main_texture()
    {
        using var f = new RenderFixture(64, 32);
        RenderFixture.Camera("cam", x: 100f, y: -40f);
        var main = RenderFixture.Solid(Color.Red);
        var overlay = new Texture2D(2, 1);
        overlay.SetPixel(0, 0, Color.Clear);
        overlay.SetPixel(1, 0, Color.Green);
        overlay.Apply();

        var o = new SceneObject("background");
        var mesh = new Mesh
        {
            Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Uv2 = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Colors = [Color.White, Color.White, Color.White, Color.White],
        };
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var material = new Material(Shader.FullScreenName) { MainTexture = main };
        material.SetTexture("_Tex2", overlay);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;

        f.Frame();

        Assert.Equal(Color.Red, f.Backend.GetPixel(null, 0, 0));
        Assert.Equal(Color.Red, f.Backend.GetPixel(null, 31, 31));
        Assert.Equal(Color.Green, f.Backend.GetPixel(null, 33, 0));
        Assert.Equal(Color.Green, f.Backend.GetPixel(null, 63, 31));
    }

    [Fact]
    public void A_world_mesh_follows_its_transform_and_the_camera()
    {
        using var f = new RenderFixture(64, 32); // 16 pixels per unit, origin at (32, 16)
        RenderFixture.Camera("cam");
        var o = new SceneObject("quad");
        o.Transform.Position = new Vector3(-1f, 0f, 0f);
        // Moved by -1, the corners fall on pixels (16, 16), (16, 24) and (24, 24). Pixel (17, 22)
        // is 1 right and 6 up from the first corner, above the diagonal; (22, 17) is 6 right and 1
        // up, below it.
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 0.5f, 0), new(0.5f, 0.5f, 0)] };
        mesh.Triangles = [0, 1, 2];
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material.Color = Color.Blue;

        f.Frame();

        Assert.Equal(Color.Blue, f.Backend.GetPixel(null, 17, 22)); // above the diagonal, inside
        Assert.Equal(Color.Black, f.Backend.GetPixel(null, 22, 17)); // below it
    }

    [Fact]
    public void Without_screen_rasterising_commands_are_still_recorded_and_targets_still_drawn()
    {
        using var f = new RenderFixture();
        // Turns off pixel work for the screen only, which suits tests that just look at the
        // recorded commands.
        f.Backend.RasterizeScreen = false;
        RenderFixture.Camera("screen-cam");
        var rtCam = RenderFixture.Camera("rt-cam", depth: -1);
        rtCam.TargetTexture = new RenderTexture(4, 4);
        RenderFixture.Sprite("thing", Color.Red);

        f.Frame();

        // Two cameras make two passes in this frame, so the screen's pass is picked by its
        // camera's name. The screen itself keeps its clear colour, not even taking the camera's
        // black background.
        Assert.Equal(["thing"], f.Backend.LastFramePasses.Single(p => p.Pass.Label == "screen-cam").Labels);
        Assert.Equal(Color.Clear, f.Backend.GetPixel(null, 32, 16));
        Assert.Equal(Color.Red, f.Backend.GetPixel(rtCam.TargetTexture, 2, 2));
    }
}
