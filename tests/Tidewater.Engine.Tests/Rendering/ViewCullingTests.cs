using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.Engine.Tests.Rendering;

public class ViewCullingTests
{
    // The fixture's 64×32 screen under an orthographic size of 1 shows x in [-2, 2] and y in [-1, 1];
    // the sprites are 0.5 units square.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(2.2f, 0f, 0f, true)]     // overlaps the right edge by 0.05
    [InlineData(2.3f, 0f, 0f, false)]    // wholly right of the view
    [InlineData(-2.3f, 0f, 0f, false)]
    [InlineData(0f, 1.2f, 0f, true)]
    [InlineData(0f, -1.3f, 0f, false)]
    [InlineData(10f, 0f, 10f, true)]     // the camera moved over to it
    [InlineData(0f, 0f, 10f, false)]     // and away from this one
    public void Only_sprites_that_reach_the_view_get_a_draw_command(float x, float y, float cameraX, bool drawn)
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam", size: 1f, x: cameraX);
        RenderFixture.Sprite("probe", Color.Red, worldSize: 0.5f, x: x, y: y);

        f.Frame();

        Assert.Equal(drawn ? ["probe"] : [], f.Backend.LastFramePasses.Single().Labels);
    }

    [Fact]
    public void A_rotated_sprite_is_culled_by_its_rotated_corners()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("cam", size: 1f);
        // 1 unit square at x = 2.6: axis-aligned it ends at 3.1 and starts at 2.1 (outside); turned 45° its
        // corner reaches 2.6 - 0.707 = 1.89, inside the view.
        var r = RenderFixture.Sprite("turned", Color.Red, worldSize: 1f, x: 2.6f);
        f.Frame();
        Assert.Empty(f.Backend.LastFramePasses.Single().Labels);

        r.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        f.Frame();
        Assert.Equal(["turned"], f.Backend.LastFramePasses.Single().Labels);
    }

    [Fact]
    public void Each_camera_culls_against_its_own_view()
    {
        using var f = new RenderFixture();
        RenderFixture.Camera("left", size: 1f, depth: 0, x: -10f);
        RenderFixture.Camera("right", size: 1f, depth: 1, x: 10f).ClearFlags = CameraClearFlags.Nothing;
        RenderFixture.Sprite("west", Color.Red, worldSize: 0.5f, x: -10f);
        RenderFixture.Sprite("east", Color.Blue, worldSize: 0.5f, x: 10f);
        RenderFixture.Sprite("middle", Color.Green, worldSize: 0.5f);

        f.Frame();

        var passes = f.Backend.LastFramePasses;
        Assert.Equal(["west"], passes[0].Labels);
        Assert.Equal(["east"], passes[1].Labels);
        Assert.Equal(2, f.System.LastFrameDrawCount);
    }
}
