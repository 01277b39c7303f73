/*
 * Exercises the map manager's side of racing: loading a racing map with its road, keeping the
 * current map when that load fails, and handing out the camera sizing. The constructor swaps the
 * fixture's own track for templates, so each test starts without a track manager. Tests then call
 * the map manager, run frames where needed, and read the cameras, the track and the script events
 * the fixture collected.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Racing;

namespace Tidewater.Host.Tests.Racing;

public sealed class RacingMapTests : IDisposable
{
    /// <summary>
    /// Two slots are listed in tracks by object path; the road load must give each of them one
    /// child.
    /// </summary>
    private const string Race = """
        { "name": "Race", "children": [
            { "name": "Track", "components": [ { "type": "TrackMgr", "fields": {
                "tracks": [ { "$obj": "Track/a" }, { "$obj": "Track/b" } ], "trackWidth": 1024 } } ],
              "children": [ { "name": "a" }, { "name": "b" } ] },
            { "name": "Player" }, { "name": "Npc" } ] }
        """;

    private readonly RaceFixture _f = new();

    public RacingMapTests()
    {
        // The fixture's own track goes: the racing map brings its own.
        Tidewater.Engine.SceneGraph.EngineObject.DestroyImmediate(_f.Root);
        // The static reference is cleared by hand so that a non-null value later can come only
        // from a racing map, and the failed load can assert null.
        TrackMgr.inst = null;
        _f.AddTemplate("map/race@Race", Race);
        _f.AddTemplate("map/race@Road", RaceFixture.RoadPiece);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_racing_map_replaces_the_map_loads_its_road_and_switches_to_the_racing_camera()
    {
        _f.Map.LoadRacingMap("map/race@Race", "map/race@Road");
        _f.Frames(2);

        var track = TrackMgr.inst!;
        Assert.Same(_f.Map.Transform, track.Transform.Parent!.Parent);
        Assert.Equal(-1, _f.Map.NowMapIndex);
        Assert.All(track.tracks, s => Assert.Equal(1, s.Transform.ChildCount));
        Assert.NotNull(track.leftTrackBC);
        Assert.True(_f.Map.racingCamera!.SceneObject.ActiveSelf);
        Assert.False(_f.Map.mapCamera!.SceneObject.ActiveSelf);
        Assert.False(_f.Map.seaCamera!.SceneObject.ActiveSelf);
        Assert.Equal(["OnSetMapFinished(-1,2)"], _f.Got());
        var camera = _f.Map.racingCamera.SceneObject.GetComponent<Camera>()!;
        // The road is 1024 wide, or 10.24 units. On a 1080 by 1920 screen the view is 10.24 * 1920
        // / 1080 = 18.2044 units high, and the orthographic size is half of that. The camera's
        // height equals that size, which puts the bottom of the view at y = 0.
        Assert.Equal(9.1022f, camera.OrthographicSize, 3);
        Assert.Equal(9.1022f, camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_racing_map_that_does_not_load_changes_nothing_and_says_so()
    {
        _f.Map.LoadRacingMap("map/race@Nowhere", "map/race@Road");
        _f.Frames(2);

        Assert.Null(TrackMgr.inst);
        Assert.True(_f.Map.mapCamera!.SceneObject.ActiveSelf);
        Assert.Empty(_f.Got());
        Assert.True(_f.Log.Contains(LogLevel.Error, "MapMgr.LoadRacingMap: the racing map map/race@Nowhere did not load; the current map stays"));
    }

    [Fact]
    public void SetRacingMapCamera_hands_back_the_racing_cameras_sizing()
    {
        var sizing = _f.Map.SetRacingMapCamera();
        Assert.NotNull(sizing);
        // Asking again returns the same component, yet the finished event is sent for each call.
        Assert.Same(sizing, _f.Map.SetRacingMapCamera());
        Assert.Equal(["OnSetMapFinished(-1,2)", "OnSetMapFinished(-1,2)"], _f.Got());
    }
}
