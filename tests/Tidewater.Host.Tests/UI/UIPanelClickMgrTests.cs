/*
 * Checks which touches Isclick accepts for a world panel with a box collider, a polygon collider,
 * both or neither. The camera is not handed to the panel but found through its main camera tag, so
 * MainCamera must run before the click. Screen turns a world point into the touch that would hit
 * it.
 */
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.UI;

namespace Tidewater.Host.Tests.UI;

public class UIPanelClickMgrTests
{
    private static Camera MainCamera()
    {
        var go = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        return cam;
    }

    /// <summary>
    /// Z is set to 10, the distance from the camera at z = -10 to the plane z = 0, so converting
    /// the touch back gives the same world point.
    /// </summary>
    private static Vector3 Screen(Camera cam, float x, float y) => cam.WorldToScreenPoint(new Vector3(x, y, 0)) with { Z = 10 };

    [Theory]
    // world point, box?, polygon?, expected
    [InlineData(0.5f, 0.5f, true, false, true)]
    [InlineData(1f, 0f, true, false, true)]     // on the box's edge
    [InlineData(1.6f, 0f, true, false, false)]
    [InlineData(3f, 3f, true, true, true)]      // inside the polygon only
    [InlineData(0.5f, 0.5f, true, true, true)]  // inside the box only
    [InlineData(4f, 3f, false, true, true)]     // on the polygon's edge
    [InlineData(4.5f, 4.5f, false, true, false)]
    [InlineData(0f, 0f, false, false, false)]
    public void A_touch_counts_inside_the_polygon_or_else_the_box(float x, float y, bool box, bool polygon, bool expected)
    {
        using var scope = new HostScope();
        var cam = MainCamera();
        var panel = new SceneObject("WorldPanel");
        var click = panel.AddComponent<UIPanelClickMgr>();
        // The box is centred on the panel and spans -1 to 1, the polygon spans 2 to 4. They do not
        // overlap, so with both present each one has to be tested.
        if (box)
            panel.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        if (polygon)
            panel.AddComponent<PolygonCollider2D>().Points = new[] { new Vector2(2, 2), new Vector2(4, 2), new Vector2(4, 4), new Vector2(2, 4) };
        Assert.Equal(expected, click.Isclick(Screen(cam, x, y)));
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_clicked()
    {
        using var scope = new HostScope();
        var panel = new SceneObject("WorldPanel");
        var click = panel.AddComponent<UIPanelClickMgr>();
        // The box is large enough to cover the origin, so the refusal comes from the missing
        // camera.
        panel.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        Assert.False(click.Isclick(Vector3.Zero));
    }
}
