/*
 * Drives the map camera with scripted touches and wheel steps, one 20 ms frame at a time, and
 * checks both where the camera ends up and which callbacks the dispatcher received. The
 * constructor frames a map 45.06 by 39.02 centred on the origin with a view of half-height 8;
 * tests needing other limits call Frame again. Drag plays a one-finger gesture, Section adds a
 * trigger box, and the rest works through the fixture's Input and Frames.
 */
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;

namespace Tidewater.Host.Tests.Map;

/// <summary>Gesture sequences on the loop (20 ms frames, 1280x720 screen) against the map camera and the dispatcher's callbacks.</summary>
public sealed class MapCameraGestureTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly MapFixture _f = new();

    public MapCameraGestureTests() => _f.Frame(45.06f, 39.02f, 8, Vector2.Zero);

    public void Dispose() => _f.Dispose();

    private Vector3 CameraAt => _f.Camera.Transform.Position;

    /// <summary>Finger down at <paramref name="from"/>, <paramref name="steps"/> frames moving by <paramref name="step"/>, then held <paramref name="hold"/> frames, then up.</summary>
    private void Drag(Vector2 from, Vector2 step, int steps, int hold = 0, bool lift = true)
    {
        // The press gets a frame of its own, so it is seen at its start position before any
        // movement.
        _f.Input.TouchDown(1, from);
        _f.Frames(1);
        var p = from;
        for (var i = 0; i < steps; i++)
        {
            p += step;
            _f.Input.TouchMove(1, p);
            _f.Frames(1);
        }
        _f.Frames(hold);
        // Without the lift the finger is still down on return, so the caller sees the pan while it
        // is under way.
        if (!lift) return;
        _f.Input.TouchUp(1);
        _f.Frames(1);
    }

    /// <summary>
    /// Ten frames make 0.2 s, so 9 held frames still tap and 11 give a long press. A single move of
    /// 8 px stays below the 10 px of travel and taps, while one of 12 px becomes a pan.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "OnTouch")]
    [InlineData(0, 0, 8, "OnTouch")]
    [InlineData(1, 8, 0, "OnTouch")]
    [InlineData(0, 0, 9, "OnTouch")]
    [InlineData(0, 0, 11, "OnTouchBegin,OnTouchEnd")]
    [InlineData(0, 0, 30, "OnTouchBegin,OnTouchEnd")]
    [InlineData(1, 12, 0, "OnMoveBegin,OnMoveEnd")]
    [InlineData(20, 10, 0, "OnMoveBegin,OnMoveEnd")]
    public void A_press_is_a_tap_a_long_press_or_a_pan_by_its_movement_and_its_hold(int steps, float pixelsPerStep, int holdFrames, string events)
    {
        // 20 ms frames: a finger lifted within 0.2 s taps, held past it long-presses; 10 px of travel make it a pan.
        Drag(Centre, new Vector2(pixelsPerStep, 0), steps, holdFrames);
        // A quick pan glides on after the lift and reports OnMoveEnd only when the glide stops, so
        // 0.8 s is left for that.
        _f.Frames(40);

        // Each event is cut at its bracket, leaving the name without the arguments.
        Assert.Equal(events, string.Join(",", _f.Events().Select(e => e[..e.IndexOf('(')])));
    }

    [Fact]
    public void Tap_and_long_press_report_their_screen_positions()
    {
        Drag(new Vector2(100, 200), Vector2.Zero, 0);
        Drag(new Vector2(300, 400), Vector2.Zero, 0, hold: 15);

        Assert.Equal(["OnTouch((100,200))", "OnTouchBegin((300,400))", "OnTouchEnd((300,400))"], _f.Events());
    }

    [Fact]
    public void The_map_follows_the_finger_by_one_point_two_times_its_movement()
    {
        var before = CameraAt;
        // 30 frames of 10 px right (0.6 s, no flick): 290 px after the pan began at the first move.
        Drag(Centre, new Vector2(10, 0), 30);

        // Half the view is 8 units over 360 pixels. The pan is therefore 1.2 * 290 * 8 / 360 =
        // 7.73 units, within the 22.53 - 14.22 = 8.31 the camera can travel before it meets the
        // map's edge.
        var unitsPerPixel = 8f / 360;
        // The camera moves against the finger, so that the map appears to move with it.
        Assert.Equal(before.X - 1.2f * 290 * unitsPerPixel, CameraAt.X, 3);
        Assert.Equal(before.Y, CameraAt.Y, 3);
        Assert.False(_f.MapCamera.IsGliding);
    }

    /// <summary>
    /// 11 frames of 20 ms are exactly 0.22 s and still count as a flick; 12 make 0.24 s and do not.
    /// </summary>
    [Theory]
    [InlineData(11, true)]
    [InlineData(12, false)]
    public void A_pan_of_at_most_0_22_seconds_is_a_flick_and_glides_on(int executingFrames, bool glides)
    {
        // The first move begins the pan; each later frame of movement adds 20 ms of execution.
        Drag(Centre, new Vector2(-20, 0), executingFrames + 1);
        var released = CameraAt;

        Assert.Equal(glides, _f.MapCamera.IsGliding);
        // A glide puts OnMoveEnd off until it stops, so at release the event is missing for a
        // flick and present for a slow pan.
        Assert.Equal(glides ? 0 : 1, _f.Events().Count(e => e.StartsWith("OnMoveEnd", StringComparison.Ordinal)));
        _f.Frames(40);
        Assert.False(_f.MapCamera.IsGliding);
        Assert.Equal(1, _f.Events().Count(e => e.StartsWith("OnMoveEnd", StringComparison.Ordinal)));
        if (glides)
            Assert.True(CameraAt.X > released.X + 0.5f, $"glided from {released.X} to {CameraAt.X}");
        else
            Assert.Equal(released.X, CameraAt.X, 4);
    }

    [Fact]
    public void A_pinch_during_a_glide_does_nothing_and_a_new_pan_ends_the_glide_first()
    {
        // Six moves give five frames of execution, 0.1 s, which is well within a flick.
        Drag(Centre, new Vector2(-20, 0), 6);
        Assert.True(_f.MapCamera.IsGliding);
        _f.ClearGot();

        _f.Input.MousePosition = Centre;
        _f.Input.Scroll(2);
        _f.Frames(2);
        Assert.Equal(8f, _f.Camera.OrthographicSize, 4);
        Assert.DoesNotContain("OnScaleChanged()", _f.Events());

        Drag(Centre, new Vector2(0, 15), 2, lift: false);
        // The old pan's end must come before the new pan's beginning, so the script never sees two
        // pans open at once.
        Assert.Equal(["OnMoveEnd", "OnMoveBegin"], _f.Events().Select(e => e[..e.IndexOf('(')]));
        Assert.False(_f.MapCamera.IsGliding);
    }

    [Fact]
    public void With_isMove_off_a_drag_neither_moves_nor_reports_but_taps_still_do()
    {
        CameraForMap.isMove = false;
        var before = CameraAt;

        // Only the second, motionless press may show up in the events.
        Drag(Centre, new Vector2(10, 10), 20);
        Drag(Centre, Vector2.Zero, 0);

        Assert.Equal(before, CameraAt);
        Assert.Equal(["OnTouch((640,360))"], _f.Got());
    }

    [Theory]
    [InlineData(-30)]
    [InlineData(30)]
    public void On_a_map_20_wide_a_view_12_wide_is_held_at_x_minus_2(float stepX)
    {
        // With this on, a view wider than the map would not be kept, and the case needs one.
        _f.MapCamera.keepViewInsideMap = false;
        // Half-height 6.75 on 16:9 is a half-width of 12: the bounds are x min 2 and x max -2.
        _f.Frame(20, 39.02f, 6.75f, Vector2.Zero);

        Drag(Centre, new Vector2(stepX, 0), 20);
        _f.Frames(50);

        // The bounds are -10 + 12 = 2 and 10 - 12 = -2, so the minimum lies above the maximum.
        // Dragging either way must end on the maximum, without jumping between the two.
        Assert.Equal([2f, -2f], _f.MapCamera.GetBoundaryArray()![..2]);
        Assert.Equal(-2f, CameraAt.X, 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 600)]
    [InlineData(600, 1400)]
    public void The_view_never_leaves_the_map_at_any_window_shape(int width, int height)
    {
        _f.Scope.Services.SetScreen(width, height, 96);
        // The start is deliberately bad: half-height 15 on a map only 16 high, with the camera at
        // (30, 30), outside it.
        _f.Frame(20, 16, 15, new Vector2(30, 30));
        for (var i = 0; i < 3; i++)
        {
            Drag(Centre, new Vector2(40, -40), 10);
            _f.Input.MousePosition = Centre;
            _f.Input.Scroll(-3);
            _f.Frames(30);
        }

        var halfHeight = _f.Camera.OrthographicSize;
        // The width follows from the window's shape. At 2560x600 a half-width of 10 allows a
        // half-height of only 10 * 600 / 2560 = 2.34, so there the map's width is what limits the
        // zoom.
        var halfWidth = halfHeight * width / height;
        Assert.InRange(CameraAt.X - halfWidth, -10.001f, 10f);
        Assert.InRange(CameraAt.X + halfWidth, -10f, 10.001f);
        Assert.InRange(CameraAt.Y - halfHeight, -8.001f, 8f);
        Assert.InRange(CameraAt.Y + halfHeight, -8f, 8.001f);
    }

    [Fact]
    public void A_pinch_released_past_the_soft_limit_settles_back_in_0_3_seconds_and_the_bounds_follow()
    {
        _f.MapCamera.keepViewInsideMap = false;
        _f.Frame(100, 100, 15, new Vector2(49, 0));
        _f.Input.MousePosition = Centre;
        _f.Input.Scroll(-1);
        _f.Frames(1);
        Assert.Equal(16f, _f.Camera.OrthographicSize, 4);
        Assert.Contains("OnScaleChanged()", _f.Events());
        _f.Frames(1);

        // Eight frames are 0.16 s, about halfway through the 0.3 s return, so the size must lie
        // strictly between 16 and 15.
        _f.Frames(8);
        Assert.InRange(_f.Camera.OrthographicSize, 15.01f, 15.99f);
        _f.Frames(10);
        Assert.Equal(15f, _f.Camera.OrthographicSize, 4);
        // Held for the widest view reached (half-height 16) during the pinch; the settled view is inside too.
        Assert.Equal(50 - 16 * 16f / 9, CameraAt.X, 3);
        Assert.Equal(50 - 15 * 16f / 9, _f.MapCamera.GetBoundaryArray()![1], 3);
    }

    [Fact]
    public void The_wheel_zooms_around_the_pointer_within_the_hard_limits()
    {
        _f.MapCamera.keepViewInsideMap = false;
        // A map of 200 by 200 keeps the edges far away, so no bound shifts the point under the
        // pointer.
        _f.Frame(200, 200, 8, Vector2.Zero);
        var pointer = new Vector2(1000, 600);
        var under = _f.Camera.ScreenToWorldPoint(new Vector3(pointer, 0));

        _f.Input.MousePosition = pointer;
        _f.Input.Scroll(2);
        _f.Frames(1);

        Assert.Equal(8 * 0.8f, _f.Camera.OrthographicSize, 4);
        var now = _f.Camera.ScreenToWorldPoint(new Vector3(pointer, 0));
        Assert.Equal(under.X, now.X, 3);
        Assert.Equal(under.Y, now.Y, 3);
        // Repeated steps run into the hard limit minScaleExtremity; when the wheel rests, the view
        // settles back to the softer minScale.
        for (var i = 0; i < 20; i++)
        {
            _f.Input.Scroll(3);
            _f.Frames(1);
        }
        Assert.Equal(_f.MapCamera.minScaleExtremity, _f.Camera.OrthographicSize, 4);
        _f.Frames(30);
        Assert.Equal(_f.MapCamera.minScale, _f.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void Two_fingers_spreading_zoom_in()
    {
        _f.Input.TouchDown(1, new Vector2(540, 360));
        _f.Input.TouchDown(2, new Vector2(740, 360));
        _f.Frames(1);
        // The gap between the fingers grows from 200 to 400 pixels, 20 pixels a frame.
        for (var i = 1; i <= 10; i++)
        {
            _f.Input.TouchMove(1, new Vector2(540 - 10 * i, 360));
            _f.Input.TouchMove(2, new Vector2(740 + 10 * i, 360));
            _f.Frames(1);
        }

        Assert.True(_f.Camera.OrthographicSize < 7.5f, $"size {_f.Camera.OrthographicSize}");
        Assert.Contains("OnScaleChanged()", _f.Events());
    }

    /// <summary>
    /// A 4 by 4 trigger box, which counts as a section only through its tag; passing another tag
    /// makes a decoy.
    /// </summary>
    private SceneObject Section(string name, Vector2 at, string tag = CameraForMap.SectionTag)
    {
        var go = new SceneObject(name) { Tag = tag };
        go.Transform.Position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4, 4);
        box.IsTrigger = true;
        return go;
    }

    [Fact]
    public void The_section_in_view_is_the_nearest_disaster_section_overlapping_it()
    {
        _f.Frames(2);
        Assert.Equal("-1", _f.MapCamera.GetTriggerSection());

        Section("Harbour", new Vector2(6, 0));
        Section("Market", new Vector2(-3, 1));
        Section("Lighthouse", new Vector2(1, 1), tag: "Untagged");
        Section("FarAway", new Vector2(40, 40));
        _f.Frames(3);
        // Market is 3.16 units from the camera and Harbour 6. Lighthouse is nearer at 1.41 but
        // lacks the tag, and FarAway is out of view.
        Assert.Equal("Market", _f.MapCamera.GetTriggerSection());

        _f.Camera.Transform.Position = new Vector3(9, 0, -10);
        _f.Frames(3);
        // From x 9 the order turns round: Harbour is 3 units away and Market about 12.
        Assert.Equal("Harbour", _f.MapCamera.GetTriggerSection());

        // With half-height 8 the view's top edge is at y -7, below all the boxes, so the answer
        // returns to "-1".
        _f.Camera.Transform.Position = new Vector3(-15, -15, -10);
        _f.Frames(3);
        Assert.Equal("-1", _f.MapCamera.GetTriggerSection());
    }
}
