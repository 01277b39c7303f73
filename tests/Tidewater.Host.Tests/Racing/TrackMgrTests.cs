/*
 * Covers the track manager: scrolling and recycling road slots, loading road pieces and cars,
 * sizing the racing camera and recovering from unusable tuning. Each test gets a fresh
 * RaceFixture, registers the templates it needs, and usually runs one frame before it touches the
 * track. It then steps frames of 0.02 s and reads positions, groups, events and log lines. Near
 * and NearV at the end supply the tolerance for comparing positions.
 */
using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Racing;

namespace Tidewater.Host.Tests.Racing;

public sealed class TrackMgrTests : IDisposable
{
    private readonly RaceFixture _f = new();

    public void Dispose() => _f.Dispose();

    private float[] SlotYs() => _f.Track.tracks.Select(s => s.Transform.Position.Y).ToArray();

    [Fact]
    public void Slots_stack_from_half_a_piece_above_the_bottom_and_jump_up_once_far_below()
    {
        _f.Frames(1);
        // Pieces are 10.24 units high, so the centres sit at 5.12, 5.12 + 10.24 and 5.12 + 20.48.
        Assert.Equal([5.12f, 15.36f, 25.6f], SlotYs().Select(y => MathF.Round(y, 3)));

        // 10 units a second: after 2.1 s the road has moved 21 units (one step of 0.2 is still to come).
        _f.Track.speed = 10;
        // 104 frames at 0.2 units each move the road 20.8 units. Slot 0 would be at 5.12 - 20.8 =
        // -15.68, below the -15.36 limit, so it jumps up by three pieces (30.72) to 15.04. The
        // other two are still above the limit and have only fallen.
        _f.Frames(104);
        var ys = SlotYs();
        Assert.Equal(5.12f - 20.8f + 30.72f, ys[0], 3);
        Assert.Equal(15.36f - 20.8f, ys[1], 3);
        Assert.Equal(25.6f - 20.8f, ys[2], 3);
        // Slot 1 is at -5.44 and keeps falling until it drops below -15.36.
        _f.Frames(100);
        // After 40.8 units in all, slot 1 has jumped too and stands at 15.36 - 40.8 + 30.72 =
        // 5.28, while slot 2 at -15.2 is just short of its jump.
        Assert.All(SlotYs(), y => Assert.InRange(y, -15.36f, 30.72f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 10f)]
    public void Zero_speed_keeps_the_road_still_and_a_negative_one_scrolls_it_up_without_recycling(float speed, float climbed)
    {
        _f.Frames(1);
        _f.Track.speed = speed;
        _f.Frames(100);
        // At speed -5, 100 frames of 0.02 s lift each slot by 10 units. The top slot ends at 35.6,
        // which shows that nothing wraps round in this direction.
        Assert.Equal(new[] { 5.12f, 15.36f, 25.6f }.Select(y => y + climbed), SlotYs(), new Near(1e-3f));
    }

    [Fact]
    public void The_camera_shows_the_road_width_across_a_1080_by_1920_screen()
    {
        _f.Frames(1);
        // The height follows from fitting the road's width: 10.24 * 1920 / 1080 = 18.2044 units.
        Assert.Equal(18.2044f, _f.Track.screenViewHeight, 3);
        var go = new SceneObject("cam");
        var cam = go.AddComponent<Camera>();
        var sizing = go.AddComponent<CameraForRacing>();
        sizing.SetRacingCamera();
        Assert.Equal(9.1022f, cam.OrthographicSize, 3);
        // Placing the camera as high as its orthographic size puts the lower edge of the view at y
        // = 0, where the lowest road piece begins.
        Assert.Equal(new Vector3(0, 9.1022f, -5), go.Transform.Position, new NearV(1e-3f));
    }

    [Fact]
    public void The_last_road_piece_supplies_the_edges_and_switches_to_the_racing_camera()
    {
        _f.AddTemplate("race/road@Road", RaceFixture.RoadPiece);
        _f.Frames(1);
        // No frame runs between this call and the checks, so the pieces, the edges and the camera
        // switch must all be in place when it returns.
        _f.Track.LoadTrack("race/road@Road");

        Assert.All(_f.Track.tracks, s => Assert.Equal(1, s.Transform.ChildCount));
        // The sign of the offset tells the two edges apart: negative x is left of the road's
        // centre, positive x is right.
        Assert.True(_f.Track.leftTrackBC!.Offset.X < 0);
        Assert.True(_f.Track.rightTrackBC!.Offset.X > 0);
        Assert.True(_f.Map.racingCamera!.SceneObject.ActiveSelf);
        Assert.False(_f.Map.mapCamera!.SceneObject.ActiveSelf);
        Assert.Same(_f.Track.cameraForRacing, _f.Map.racingCamera.SceneObject.GetComponent<CameraForRacing>());
        Assert.Equal(9.1022f, _f.Map.racingCamera.SceneObject.GetComponent<Camera>()!.OrthographicSize, 3);
        Assert.Contains("OnSetMapFinished(-1,2)", _f.Got());
    }

    [Fact]
    public void A_road_piece_that_does_not_load_leaves_its_slots_empty_and_says_so()
    {
        _f.Frames(1);
        _f.Track.LoadTrack("race/road@Missing");
        _f.Frames(3);

        Assert.All(_f.Track.tracks, s => Assert.Equal(0, s.Transform.ChildCount));
        Assert.Null(_f.Track.leftTrackBC);
        Assert.True(_f.Log.Contains(LogLevel.Error, "race/road@Missing"));
        // The camera switch depends on the road having loaded, so a failed load leaves the racing
        // camera off.
        Assert.False(_f.Map.racingCamera!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_rival_replaces_the_first_without_destroying_it_and_a_cleared_player_is_replaced()
    {
        _f.AddTemplate("race/car@Car", RaceFixture.CarTemplate("Car"));
        _f.Frames(1);
        // The third argument picks the role and group: 0 is the player and 1 the rival, both under
        // Players, while 2 goes under Npcs. The first argument becomes the car's baseId.
        _f.Track.LoadCar(1, "race/car@Car", 1, new Vector3(-2, 3, 0), 500, 1, 100, 100, 0, 0, 0, 0);
        var first = _f.Track.otherPlayer!;
        _f.Track.LoadCar(2, "race/car@Car", 1, new Vector3(2, 3, 0), 500, 1, 100, 100, 0, 0, 0, 0);
        Assert.NotSame(first, _f.Track.otherPlayer);
        Assert.True(first.IsAlive);
        // Both rivals stay in the group; only the otherPlayer reference moves on to the newer one.
        Assert.Equal(2, _f.Players.Transform.ChildCount);
        Assert.Equal(new Vector3(2, 3, 0), _f.Track.otherPlayer!.Transform.Position);

        _f.Track.LoadCar(3, "race/car@Car", 0, new Vector3(0, 3, 0), 500, 1, 100, 100, 0, 0, 0, 0);
        var oldPlayer = _f.Track.player!;
        _f.Track.ClearAllCar();
        _f.Frames(1);
        Assert.Null(_f.Track.player);
        Assert.Null(_f.Track.otherPlayer);
        _f.Track.LoadCar(4, "race/car@Car", 0, new Vector3(0, 3, 0), 500, 1, 100, 100, 0, 0, 0, 0);
        Assert.NotSame(oldPlayer, _f.Track.player);
        // The fresh id proves that the player slot was filled again after ClearAllCar and does not
        // still hold car 3.
        Assert.Equal(4, _f.Track.player!.baseId);
    }

    [Fact]
    public void A_car_template_loaded_once_places_later_cars_on_the_step_that_asks()
    {
        _f.AddTemplate("race/car@Car", RaceFixture.CarTemplate("Car"));
        // Bundles now hold their answers until Deliver is called, which lets the test look at the
        // track while the template is still pending.
        _f.Bundles.Deferred = true;
        _f.Frames(1);
        _f.Track.PreloadCar("race/car@Car");
        _f.Track.LoadCar(1, "race/car@Car", 2, new Vector3(0, 8, 0), 300, 1, 100, 100, 0, 0, 0, 0);
        // The car was asked for before its template arrived, so it is neither placed nor dropped;
        // delivery places it.
        Assert.False(_f.Track.IsCarLoaded("race/car@Car"));
        Assert.Equal(0, _f.Npcs.Transform.ChildCount);

        _f.Bundles.Deliver();
        Assert.True(_f.Track.IsCarLoaded("race/car@Car"));
        Assert.Equal(1, _f.Npcs.Transform.ChildCount);
        var loads = _f.Bundles.Loads.Count;
        _f.Track.LoadCar(2, "race/car@Car", 2, new Vector3(2, 8, 0), 300, 1, 100, 100, 0, 0, 0, 0);
        Assert.Equal(2, _f.Npcs.Transform.ChildCount);
        // An unchanged load count shows that the second car came from the template already held,
        // with no new bundle request, and so needed no Deliver.
        Assert.Equal(loads, _f.Bundles.Loads.Count);
        Assert.Equal(new Vector3(2, 8, 0), _f.Npcs.Transform.GetChild(1).Position);
    }

    [Theory]
    [InlineData(false, true, "no 2D rigid body")]
    [InlineData(true, false, "no 2D box collider")]
    public void A_car_template_without_body_or_collider_is_reported_and_the_race_goes_on(bool body, bool box, string line)
    {
        _f.AddTemplate("race/car@Odd", RaceFixture.CarTemplate("Odd", body: body, box: box));
        _f.Frames(1);
        _f.Track.LoadCar(1, "race/car@Odd", 2, new Vector3(0, 10, 0), 300, 1, 100, 100, 0, 0, 0, 0);
        _f.Track.hasStart = true;
        _f.Frames(5);
        Assert.True(_f.Log.Contains(LogLevel.Warning, line));
        // With a body the car climbs for five frames of 0.02 s at the speed Formula gives for 300,
        // even without a collider. Without a body it stays at y = 10.
        Assert.Equal(body ? 10 + 5 * 0.02f * CarMgr.Formula(300) : 10, _f.Npcs.Transform.GetChild(0).Position.Y, 3);
    }

    [Fact]
    public void A_car_template_without_a_car_controller_stays_in_its_group_unconfigured()
    {
        _f.AddTemplate("race/car@Plain", RaceFixture.CarTemplate("Plain", car: false));
        _f.Frames(1);
        _f.Track.LoadCar(1, "race/car@Plain", 0, new Vector3(0, 3, 0), 500, 1, 100, 100, 0, 0, 0, 0);
        Assert.Equal(1, _f.Players.Transform.ChildCount);
        // The car object joins the group by its role, but the player reference needs a car
        // controller and stays null.
        Assert.Null(_f.Track.player);
    }

    [Fact]
    public void A_missing_group_destroys_the_car()
    {
        _f.AddTemplate("race/car@Car", RaceFixture.CarTemplate("Car"));
        // The group goes before the first frame, so the track already starts without it.
        EngineObject.DestroyImmediate(_f.Npcs);
        _f.Frames(1);
        _f.Track.LoadCar(1, "race/car@Car", 2, new Vector3(0, 3, 0), 500, 1, 100, 100, 0, 0, 0, 0);
        // A car without a group would otherwise be left at the scene root, so that is where the
        // test looks for a live one.
        Assert.DoesNotContain(_f.Scope.Loop.Scene.RootObjects, o => o.Name.StartsWith("Car", StringComparison.Ordinal) && o.IsAlive);
        Assert.True(_f.Log.Contains(LogLevel.Error, "\"Npc\""));
    }

    [Theory]
    [InlineData("fireHarm", float.NaN, 500f)]
    [InlineData("limitY", -1f, 3f)]
    [InlineData("trackHeight", 0f, 1024f)]
    [InlineData("speed", float.PositiveInfinity, 0f)]
    public void Unusable_tuning_goes_back_to_its_default_with_a_log_line(string field, float bad, float fallback)
    {
        _f.Frames(1);
        // The field is looked up by name so that one test body serves each row; it must be a
        // public field, and the same name has to appear in the log line.
        var info = typeof(TrackMgr).GetField(field)!;
        info.SetValue(_f.Track, bad);
        // The bad value is set after the first frame, so the check has to happen while the race
        // runs and not just at the start.
        _f.Frames(1);
        Assert.Equal(fallback, (float)info.GetValue(_f.Track)!);
        Assert.True(_f.Log.Contains(LogLevel.Warning, "TrackMgr." + field));
    }

    [Fact]
    public void ResetPos_brings_the_road_back()
    {
        _f.Frames(1);
        _f.Track.speed = 7;
        _f.Frames(30);
        _f.Track.speed = 0;
        // The road has moved 30 * 0.02 * 7 = 4.2 units by now. No frame follows, so the reset must
        // put the slots back itself.
        _f.Track.ResetPos();
        Assert.Equal(Vector3.Zero, _f.Track.Transform.Position);
        Assert.Equal([5.12f, 15.36f, 25.6f], SlotYs(), new Near(1e-3f));
    }
}

/// <summary>
/// Compares floats within a tolerance, for sequences that have gone through many additions of a
/// rounded step.
/// </summary>
internal sealed class Near(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
    /// <summary>
    /// Two values within the tolerance count as equal and must share a hash code, which a hash of
    /// the value itself would not ensure.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}

/// <summary>
/// The tolerance applies to the distance between the points, not to each axis on its own.
/// </summary>
internal sealed class NearV(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
    public int GetHashCode(Vector3 obj) => 0;
}
