/*
 * Checks the camera's conversions between screen pixels and world points for orthographic and
 * perspective views, and how Camera.Main is chosen. Each conversion test sets the screen to 64×32
 * through RenderFixture, places a camera and compares points worked out by hand. The z of a screen
 * point is the distance in front of the camera, so it has to be carried along for a round trip to
 * return to the same world point.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Rendering;

public class CameraConversionTests
{
    // Screen 64×32 (aspect 2); camera at (3, -1) with half-height 4: the view spans x -5…11, y -5…3.
    [Theory]
    [InlineData(32f, 16f, 3f, -1f)]
    [InlineData(0f, 0f, -5f, -5f)]
    [InlineData(64f, 32f, 11f, 3f)]
    [InlineData(16f, 24f, -1f, 1f)]
    public void Orthographic_screen_points_map_to_the_view_rectangle(float sx, float sy, float wx, float wy)
    {
        using var f = new RenderFixture(64, 32);
        var cam = RenderFixture.Camera("cam", size: 4f, x: 3f, y: -1f);

        // For (16, 24), x is 16/64 of the 16-unit width from -5, giving -1, and y is 24/32 of the
        // 8-unit height from -5, giving 1.
        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10f));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        Assert.Equal(0f, world.Z, 4); // 10 in front of the camera at z = -10

        var back = cam.WorldToScreenPoint(new Vector3(wx, wy, 0f));
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
        Assert.Equal(10f, back.Z, 4);
    }

    [Theory]
    [InlineData(200, 100, 2f)]
    [InlineData(100, 200, 0.5f)]
    public void A_target_texture_sets_pixel_size_and_aspect(int w, int h, float aspect)
    {
        using var f = new RenderFixture(64, 32);
        var cam = RenderFixture.Camera("cam", size: 5f);
        // The texture replaces the 64×32 screen as the source of pixel size. At 200×100 the aspect
        // is 2, so the top right corner lies at (10, 5).
        cam.TargetTexture = new RenderTexture(w, h, 24);

        Assert.Equal(w, cam.PixelWidth);
        Assert.Equal(h, cam.PixelHeight);
        Assert.Equal(aspect, cam.Aspect, 5);
        var topRight = cam.ScreenToWorldPoint(new Vector3(w, h, 10f));
        Assert.Equal(5f * aspect, topRight.X, 4);
        Assert.Equal(5f, topRight.Y, 4);
    }

    [Fact]
    public void An_explicit_aspect_overrides_the_pixel_ratio_until_reset()
    {
        using var f = new RenderFixture(64, 32);
        var cam = RenderFixture.Camera("cam", size: 1f);
        cam.Aspect = 1f;
        // Pixel (64, 16) is the middle of the right edge, so its world x is half-height 1 times
        // the aspect: 1 while overridden, 2 after the reset.
        Assert.Equal(1f, cam.ScreenToWorldPoint(new Vector3(64, 16, 10)).X, 4);
        cam.ResetAspect();
        Assert.Equal(2f, cam.ScreenToWorldPoint(new Vector3(64, 16, 10)).X, 4);
    }

    [Fact]
    public void A_rolled_camera_turns_screen_right_into_world_up()
    {
        using var f = new RenderFixture(64, 32);
        var cam = RenderFixture.Camera("cam", size: 1f);
        // A quarter turn about z points the camera's right along world +Y, so the right edge, 2
        // units out, lands at (0, 2).
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var world = cam.ScreenToWorldPoint(new Vector3(64, 16, 10));
        Assert.Equal(0f, world.X, 4);
        Assert.Equal(2f, world.Y, 4);
    }

    [Fact]
    public void Perspective_points_scale_with_distance_and_round_trip()
    {
        using var f = new RenderFixture(64, 32);
        var cam = RenderFixture.Camera("cam");
        cam.Orthographic = false;
        cam.FieldOfView = 90f; // half-height equals the distance

        var top = cam.ScreenToWorldPoint(new Vector3(32, 32, 4f));
        Assert.Equal(4f, top.Y, 4);
        Assert.Equal(-6f, top.Z, 4);
        // This point is 17 in front of the camera at z = -10. WorldToScreenPoint returns that
        // depth in z, and the way back needs it.
        var p = new Vector3(1.5f, -0.5f, 7f);
        var s = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal(p.Z, back.Z, 3);
        // The ray through the screen centre runs straight along +Z and starts on the near plane,
        // not at the camera's position.
        var (origin, dir) = cam.ScreenPointToRay(new Vector3(32, 16, 0));
        Assert.Equal(Vector3.UnitZ.Z, dir.Z, 4);
        Assert.Equal(-10f + cam.NearClipPlane, origin.Z, 4);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_MainCamera()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("other");
        var main = RenderFixture.Camera("main");
        main.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        // "other" is still enabled but untagged, so there is no fallback to it.
        main.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
