/*
 * Exercises MapMgr's map, night and home-building calls, together with the scene that
 * MapScene.Prepare builds around it. Each test starts from a fresh MapFixture whose bundle table
 * holds two maps and one hall, changes the map through Load, and lets time pass only by running
 * frames. Results are read from the manager's current map and index, the scene tree, the camera,
 * the captured log and the callbacks recorded in Lua. The refusal tests load a good map first, so
 * that they can check what survives a bad request.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;

namespace Tidewater.Host.Tests.Map;

public sealed class MapMgrTests : IDisposable
{
    /// <summary>
    /// The night child starts switched off, so finding it active shows that night mode was applied.
    /// The home child starts with oldHall, which an arriving hall has to displace.
    /// </summary>
    private const string City = """
        { "name": "City",
          "components": [ { "type": "mapObj", "fields": { "nightObj": { "$obj": "night" }, "homeBuilding": { "$obj": "home" } } } ],
          "children": [ { "name": "night", "active": false }, { "name": "home", "children": [ { "name": "oldHall" } ] } ] }
        """;

    /// <summary>
    /// Day is on and night is off in the template itself, so a hall that arrives at night must be
    /// switched over before its night child shows.
    /// </summary>
    private const string Hall = """
        { "name": "Hall", "components": [ { "type": "HomeBuildingItem", "fields": { "dayObj": { "$obj": "day" }, "nightObj": { "$obj": "night" } } } ],
          "children": [ { "name": "day" }, { "name": "night", "active": false } ] }
        """;

    private readonly MapFixture _f = new();

    public MapMgrTests()
    {
        _f.AddTemplate("map/city@City", City);
        // Replacing the quoted name changes only the root's name, so Town keeps the same mapObj
        // fields and children as City.
        _f.AddTemplate("map/town@Town", City.Replace("\"City\"", "\"Town\""));
        _f.AddTemplate("model/hall@hall2", Hall);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Height comes before width, as in SetNowMap itself, and the two defaults differ so that a
    /// swap would show. The values 5.5 and 15 bound the zoom a map opens with.
    /// </summary>
    private void Load(int id, float height = 40, float width = 50, string url = "map/city@City", float defaultScale = 8) =>
        _f.Mgr.SetNowMap(id, height, width, url, 5.5f, 15f, 5f, 16f, defaultScale);

    /// <summary>
    /// Map ids count from one and the index from zero, so id 3 must give index 2. The size is
    /// checked on the camera as well, because it keeps its own copy of the limits.
    /// </summary>
    [Fact]
    public void SetNowMap_takes_height_before_width_and_indexes_from_zero()
    {
        Load(3, height: 40, width: 50);

        Assert.Equal(50, _f.Mgr.NowMapConfig.mapWidth);
        Assert.Equal(40, _f.Mgr.NowMapConfig.mapHeight);
        Assert.Equal(2, _f.Mgr.NowMapIndex);
        Assert.Equal("City(Clone)", _f.Mgr.CurrentMap!.Name);
        Assert.Equal(50, _f.MapCamera.mapWidth);
        Assert.Equal(40, _f.MapCamera.mapHeight);
    }

    /// <summary>
    /// The opening zoom is the default less 2, held between 5.5 and 15: 8 gives 6, 7 gives 5 and is
    /// raised to 5.5, 18 gives 16 and is lowered to 15. The default itself is not held to that
    /// range, since the view still ends at 18.
    /// </summary>
    [Theory]
    [InlineData(8f, 6f)]
    [InlineData(7f, 5.5f)]
    [InlineData(16f, 14f)]
    [InlineData(18f, 15f)]
    public void The_view_opens_closer_and_pulls_back_to_the_default_zoom_in_one_and_a_half_seconds(float defaultScale, float start)
    {
        // A tall screen, so the map is wide enough for every default zoom here.
        _f.Scope.Services.SetScreen(720, 1280, 96);
        Load(1, height: 60, width: 50, defaultScale: defaultScale);

        Assert.Equal(start, _f.Camera.OrthographicSize, 3);
        // Lua is told at once, before any frame has moved the zoom.
        Assert.Equal(["OnSetMapFinished(0,0)"], _f.Events());
        // At 0.02 seconds a frame, 37 frames make 0.74 seconds, which is still on the way. The
        // next 40 bring the total to 1.54, just past the end.
        _f.Frames(37);
        Assert.InRange(_f.Camera.OrthographicSize, MathF.Min(start, defaultScale) + 0.01f, MathF.Max(start, defaultScale) - 0.01f);
        _f.Frames(40);
        Assert.Equal(defaultScale, _f.Camera.OrthographicSize, 3);
    }

    [Fact]
    public void The_camera_is_held_inside_the_map_for_the_final_zoom_at_once()
    {
        // The camera starts far beyond the right and bottom edges, so both axes must be pulled
        // back. The view opens at zoom 6, where the lower limit would be -14, yet the expected -12
        // belongs to the final zoom 8.
        _f.Camera.Transform.Position = new(100, -100, -10);
        Load(1, height: 40, width: 50);

        // Half-width at zoom 8 on 1280x720 is 8 * 16 / 9.
        Assert.Equal(25 - 8 * 16f / 9, _f.Camera.Transform.Position.X, 3);
        Assert.Equal(-20 + 8, _f.Camera.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Night is on for exactly 1; the other values tried, negative ones included, mean day.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Only_one_is_night(int value, bool night)
    {
        Load(1);
        _f.Mgr.SetMapToNight(value);

        Assert.Equal(night, _f.Mgr.CurrentMap!.Transform.Find("night")!.SceneObject.ActiveSelf);
        Assert.Equal(night, _f.Mgr.CurrentMap.GetComponent<mapObj>()!.IsNight);
    }

    /// <summary>
    /// The night setting is given while there is no map, so the manager has to keep it and apply it
    /// when the map is created.
    /// </summary>
    [Fact]
    public void A_map_loaded_at_night_starts_in_night_mode()
    {
        _f.Mgr.SetMapToNight(1);
        Load(1);
        Assert.True(_f.Mgr.CurrentMap!.Transform.Find("night")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_new_map_replaces_the_old_one()
    {
        Load(1);
        var first = _f.Mgr.CurrentMap!;
        Load(2, url: "map/town@Town");
        // The checks come a frame after the load, so they do not demand that the old map is gone
        // the moment SetNowMap returns.
        _f.Frames(1);

        Assert.False(first.IsAlive);
        Assert.Equal(["Town(Clone)"], _f.Mgr.Transform.GetChildren().Select(t => t.SceneObject.Name));
        Assert.Equal(1, _f.Mgr.NowMapIndex);
    }

    /// <summary>
    /// The first row names a bundle that exists but lacks the asset; the second names a bundle with
    /// no entries. Both must end in the same message.
    /// </summary>
    public static TheoryData<string, string> BrokenMaps => new()
    {
        { "map/city@Nowhere", "could not be loaded" },
        { "map/gone@Gone", "could not be loaded" },
    };

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void A_map_template_that_does_not_load_leaves_the_previous_map_in_place(string url, string why)
    {
        // Id 3 gives index 2, while the failing request for id 5 would give 4, so the index shows
        // which map is current.
        Load(3);
        var first = _f.Mgr.CurrentMap!;
        // Drops the callback of the good load, so that the one found later can only come from the
        // failed load.
        _f.ClearGot();

        Load(5, url: url);
        _f.Frames(2);

        Assert.True(_f.Log.Contains(LogLevel.Error, url));
        Assert.True(_f.Log.Contains(LogLevel.Error, why));
        Assert.True(first.IsAlive && first.ActiveInHierarchy);
        Assert.Same(first, _f.Mgr.CurrentMap);
        Assert.Equal(2, _f.Mgr.NowMapIndex);
        Assert.Equal("map/city@City", _f.Mgr.NowMapConfig.url);
        // Lua still hears that the (old) map is ready, so a screen waiting for it goes on.
        Assert.Equal(["OnSetMapFinished(2,0)"], _f.Events());
        // The surviving map must still be wired to the manager, not merely present in the scene.
        _f.Mgr.SetMapToNight(1);
        Assert.True(first.Transform.Find("night")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_malformed_template_asset_is_refused_with_its_type()
    {
        Load(1);
        // The key is the pair that the URI map/bad@bad is looked up under: the asset half repeats
        // the last path segment. The asset is found, so the error must concern its type and not
        // its absence.
        _f.Bundles.Assets[("map/bad", "bad@bad")] = new Engine.Bundles.TextAsset("bad", System.Text.Encoding.UTF8.GetBytes("{ not json"));

        Load(4, url: "map/bad@bad");

        Assert.True(_f.Log.Contains(LogLevel.Error, "map/bad@bad is a TextAsset, not an object template"));
        Assert.Equal("City(Clone)", _f.Mgr.CurrentMap!.Name);
    }

    [Fact]
    public void A_template_field_of_the_wrong_type_is_reported_and_the_map_still_loads()
    {
        // Here nightObj is a plain number where a reference to a child is expected, while
        // homeBuilding is valid. Only the bad field may be left null.
        _f.AddTemplate("map/odd@Odd", """{ "name": "Odd", "components": [ { "type": "mapObj", "fields": { "nightObj": 5, "homeBuilding": { "$obj": "home" } } } ], "children": [ { "name": "home" } ] }""");

        Load(1, url: "map/odd@Odd");

        Assert.Equal("Odd(Clone)", _f.Mgr.CurrentMap!.Name);
        Assert.Contains(_f.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("nightObj", StringComparison.Ordinal));
        Assert.Null(_f.Mgr.CurrentMap.GetComponent<mapObj>()!.nightObj);
    }

    /// <summary>
    /// Each row spoils one argument of an otherwise good request: the URL, the height, the width as
    /// NaN, or the default zoom. Unlike a template that fails to load, these requests send Lua no
    /// callback.
    /// </summary>
    [Theory]
    [InlineData("", 40f, 50f, 8f, "no template URL")]
    [InlineData("map/city@City", 0f, 50f, 8f, "no area")]
    [InlineData("map/city@City", 40f, float.NaN, 8f, "no area")]
    [InlineData("map/city@City", 40f, 50f, 0f, "unusable zoom limits")]
    public void Unusable_map_parameters_are_refused_and_change_nothing(string url, float height, float width, float defaultScale, string why)
    {
        Load(1);
        var first = _f.Mgr.CurrentMap!;
        _f.ClearGot();

        Load(9, height, width, url, defaultScale);

        Assert.True(_f.Log.Contains(LogLevel.Error, why));
        // The log gives the id as the caller passed it, not the zero-based index.
        Assert.True(_f.Log.Contains(LogLevel.Error, "map 9"));
        Assert.Same(first, _f.Mgr.CurrentMap);
        Assert.Equal(0, _f.Mgr.NowMapIndex);
        Assert.Empty(_f.Events());
    }

    [Fact]
    public void A_raising_Lua_callback_is_logged_and_the_map_stays_usable()
    {
        // The dispatcher's object finds its methods through Map as its metatable's __index, so
        // replacing the function in the loaded module also affects the object that already exists.
        _f.Lua.DoString("""
            local Map = package.loaded["MapRecorder"]
            function Map:OnSetMapFinished(index, kind) error("city screen broke on map " .. index) end
            """);

        Load(1);
        Load(2, url: "map/town@Town");

        // Id 2 is index 1, so this message comes from the second load and shows that Lua is still
        // called after the first error.
        Assert.True(_f.Log.Contains(LogLevel.Error, "city screen broke on map 1"));
        Assert.Equal("Town(Clone)", _f.Mgr.CurrentMap!.Name);
        _f.Mgr.SetMapToNight(1);
        Assert.True(_f.Mgr.CurrentMap.GetComponent<mapObj>()!.IsNight);
    }

    [Fact]
    public void The_home_building_is_replaced_on_arrival_and_removed_by_a_short_url_once()
    {
        // Night is set before the hall is requested, so the hall has to take on the current mode
        // when it arrives.
        _f.Mgr.SetMapToNight(1);
        Load(1);
        var home = _f.Mgr.CurrentMap!.GetComponent<mapObj>()!.homeBuilding!.Transform;

        _f.Mgr.SetHomeBuilding("model/hall@hall2");
        _f.Frames(1);
        Assert.Equal(["Hall(Clone)"], home.GetChildren().Select(t => t.SceneObject.Name));
        Assert.True(home.Find("Hall(Clone)/night")!.SceneObject.ActiveSelf);
        _f.Mgr.SetMapToNight(0);
        Assert.True(home.Find("Hall(Clone)/day")!.SceneObject.ActiveSelf);

        // A hall that cannot be loaded must leave the present one standing; only a short URL
        // removes it.
        _f.Mgr.SetHomeBuilding("model/hall@missing");
        _f.Frames(1);
        Assert.Equal(["Hall(Clone)"], home.GetChildren().Select(t => t.SceneObject.Name));

        _f.Mgr.SetHomeBuilding("");
        // No frame is run here, so the removal has to take effect within the call.
        Assert.Equal(0, home.ChildCount);
        // Once the building is gone, further short URLs, "" and "0" alike, must not reach the
        // bundles, so the load count stays put.
        var loads = _f.Bundles.Loads.Count;
        _f.Mgr.SetHomeBuilding("");
        _f.Mgr.SetHomeBuilding("0");
        Assert.Equal(loads, _f.Bundles.Loads.Count);
    }

    /// <summary>
    /// NPC and stop-position calls report false when there is no sea map. The stop calls come after
    /// the failed sea load, so they also show that it left no half-made sea map behind.
    /// </summary>
    [Fact]
    public void Sea_requests_without_a_sea_map_fail_and_missing_sea_and_racing_templates_keep_the_city()
    {
        Load(1);

        Assert.False(_f.Mgr.AddNpcObjToMap(1, 2, "model/npc@pirate", "npc_1", "Pirate", true));
        Assert.False(_f.Mgr.DelNpcObjToMap("npc_1"));
        _f.Mgr.LoadSeaMap("map/sea@Sea", 3);
        _f.Mgr.LoadRacingMap("map/race@Race", "map/race@Track");

        // No sea or racing template in the bundles: the city stays.
        Assert.True(_f.Log.Contains(LogLevel.Error, "MapMgr.LoadSeaMap: the sea map map/sea@Sea could not be loaded; the current map stays"));
        Assert.False(_f.Mgr.AddStopMovePos(1, 1, "npc_1"));
        Assert.False(_f.Mgr.RemoveStopMovePos("npc_1"));
        Assert.True(_f.Log.Contains(LogLevel.Error, "MapMgr.LoadRacingMap: the racing map map/race@Race did not load; the current map stays"));
        Assert.Equal("City(Clone)", _f.Mgr.CurrentMap!.Name);
        Assert.Equal(0, _f.Mgr.NowMapIndex);
    }

    [Fact]
    public void The_city_camera_object_is_the_one_switched_on_and_the_scene_is_made_once()
    {
        Load(1);

        Assert.True(_f.Mgr.mapCamera!.SceneObject.ActiveSelf);
        Assert.False(_f.Mgr.seaCamera!.SceneObject.ActiveSelf);
        Assert.False(_f.Mgr.racingCamera!.SceneObject.ActiveSelf);
        // A second Prepare returns the existing manager and ignores the new script name, so the
        // dispatcher keeps the script that the fixture gave it.
        Assert.Same(_f.Mgr, MapScene.Prepare("Other"));
        Assert.Same(_f.Mgr, MapMgr.inst);
        Assert.Equal("MapRecorder", _f.Mgr.GetComponent<Tidewater.Host.Lua.LuaTouchDispatcher>()!.ScriptName);
        Assert.Equal("Main Camera", Engine.Rendering.Camera.Main!.SceneObject.Name);
    }

    [Fact]
    public void The_fog_of_war_reinitialises_to_full_cover()
    {
        var fog = _f.Camera.GetComponent<FogOfWar>()!;
        fog.Reveal(new System.Numerics.Vector2(0, 0), 3);
        Assert.True(fog.IsRevealed(new System.Numerics.Vector2(0.5f, 0.5f)));
        Assert.True(fog.RevealedCount > 0);
        // Read after Reveal, so the check counts only the single step that Reinitialize adds.
        var generation = fog.Generation;

        fog.Reinitialize();

        Assert.False(fog.IsRevealed(new System.Numerics.Vector2(0.5f, 0.5f)));
        Assert.Equal(0, fog.RevealedCount);
        Assert.Equal(generation + 1, fog.Generation);
    }
}
