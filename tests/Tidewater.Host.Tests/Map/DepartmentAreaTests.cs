/*
 * Checks when a DepartmentArea reports a touch to the dispatcher script, and with which id. Area
 * builds a polygon under a parent whose name serves as the id and returns the polygon's centre in
 * screen pixels. The tests script touches around that point, run frames one by one and compare the
 * ids collected by the fixture.
 */
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;
using Tidewater.UI;

namespace Tidewater.Host.Tests.Map;

public sealed class DepartmentAreaTests : IDisposable
{
    private readonly CityLifeFixture _f = new();

    public void Dispose()
    {
        // isMove is static and one test switches it off, so it is put back for the tests that
        // follow.
        CameraForMap.isMove = true;
        _f.Dispose();
    }

    private Vector2 Area(string parentName, Vector2 centre)
    {
        var parent = new SceneObject(parentName);
        var area = new SceneObject("area");
        area.Transform.SetParent(parent.Transform);
        area.Transform.Position = new Vector3(centre, 0);
        area.AddComponent<PolygonCollider2D>().Points = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        area.AddComponent<DepartmentArea>();
        // The camera is placed before the projection, because the returned pixel position is valid
        // only for this view.
        _f.Camera.Transform.Position = new Vector3(0, 0, -10);
        var s = _f.Camera.WorldToScreenPoint(new Vector3(centre, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Three of the four frames report: began, stationary and ended. The parent's name must parse
    /// whole as an int, sign allowed; 99999999999 is beyond the int range and reports nothing, like
    /// "12a" or an empty name.
    /// </summary>
    [Theory]
    [InlineData("12", new[] { 12, 12, 12 })]
    [InlineData("7", new[] { 7, 7, 7 })]
    [InlineData("-3", new[] { -3, -3, -3 })]
    [InlineData("a12", new int[0])]
    [InlineData("12a", new int[0])]
    [InlineData("1.5", new int[0])]
    [InlineData("", new int[0])]
    [InlineData("99999999999", new int[0])]
    public void A_touch_held_still_reports_the_parent_id_each_frame_and_once_more_as_it_lifts(string parent, int[] expected)
    {
        var at = Area(parent, new Vector2(2, 1));
        _f.Input.TouchDown(0, at);
        _f.Frames(2);              // began, stationary
        _f.Input.TouchUp(0);
        _f.Frames(2);              // ended, then no touch
        Assert.Equal(expected, _f.Reported());
    }

    [Fact]
    public void A_touch_moving_across_reports_nothing_until_it_rests_or_lifts_inside()
    {
        // The map stays put under the finger, so the touch really crosses the area.
        CameraForMap.isMove = false;
        var at = Area("5", new Vector2(0, 0));
        _f.Input.TouchDown(0, at + new Vector2(-400, 0));
        _f.Frames(1);
        // The moves land at -300, -200, -100 and 0 pixels from the centre, so the last one is
        // inside the area yet still reports nothing, because the touch is moving.
        for (int i = 0; i < 4; i++)
        {
            _f.Input.TouchMove(0, at + new Vector2(-300 + 100 * i, 0));
            _f.Frames(1);
        }
        Assert.Empty(_f.Reported());
        _f.Frames(1);               // stationary inside
        _f.Input.TouchUp(0);
        _f.Frames(1);
        // One report comes from the resting frame and one from the lift.
        Assert.Equal([5, 5], _f.Reported());
    }

    [Fact]
    public void A_touch_outside_the_polygon_reports_nothing()
    {
        var at = Area("5", new Vector2(0, 0));
        _f.Input.TouchTap(0, at + new Vector2(0, 300));
        _f.Frames(3);
        Assert.Empty(_f.Reported());
    }

    [Fact]
    public void A_touch_over_a_ui_window_reports_nothing()
    {
        var at = Area("3", new Vector2(0, 0));
        var window = new UIComponent { name = "window", opaque = true };
        // The window reaches far beyond the screen on all sides, so the tap is sure to fall on it.
        window.SetXY(-5000, -5000);
        window.SetSize(20000, 20000);
        Stage.inst.root.AddChild(window);
        _f.Input.TouchTap(0, at);
        _f.Frames(3);
        Assert.Empty(_f.Reported());

        // An untouchable window lets the same tap through, which shows that the window caused the
        // silence before.
        window.touchable = false;
        _f.Input.TouchTap(0, at);
        _f.Frames(3);
        Assert.NotEmpty(_f.Reported());
    }

    [Fact]
    public void Overlapping_areas_each_report()
    {
        var at = Area("1", new Vector2(0, 0));
        Area("2", new Vector2(0.5f, 0));
        _f.Input.TouchTap(0, at);
        _f.Frames(1);
        // Sorted before comparing, since the order between overlapping areas is not part of the
        // rule.
        Assert.Equal([1, 2], _f.Reported().Order());
    }
}
