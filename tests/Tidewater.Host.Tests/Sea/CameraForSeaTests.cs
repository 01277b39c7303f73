/*
 * Plays the sea map frame by frame through SeaFixture and checks the ship, the camera, the fog,
 * the obstacles and the calls that reach Lua. The usual course is to build the fixture, call Load,
 * tap a world point, let frames pass and then compare positions and recorded events. Load has to
 * come first, because the fixture's sea objects exist only once the map is loaded. Other tests go
 * through the map manager for npc markers, reserved cells and the change between sea and city.
 */
using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Physics;
using Tidewater.Host.Map;
using Tidewater.Host.Sea;

namespace Tidewater.Host.Tests.Sea;

/// <summary>The sea camera on the loop (20 ms frames, 1280x720): loading, taps, sailing, stops, walls, the view and bad input.</summary>
public sealed class CameraForSeaTests
{
    /// <summary>
    /// An axis-aligned rectangle given by two opposite corners. The object has no transform of its
    /// own, so the corners are the wall's coordinates as they stand.
    /// </summary>
    private static string Poly(float x0, float y0, float x1, float y1) =>
        $$"""{ "name": "island", "components": [ { "type": "PolygonCollider2D", "fields": { "points": [ [{{x0}}, {{y0}}], [{{x1}}, {{y0}}], [{{x1}}, {{y1}}], [{{x0}}, {{y1}}] ] } } ] }""";

    /// <summary>
    /// The position is the centre and the size is the full width and height: (3.5, 2.5) with 1.8 by
    /// 1.8 spans 2.6 to 4.4 in x and 1.6 to 3.4 in y.
    /// </summary>
    private static string Box(float x, float y, float w, float h) =>
        $$"""{ "name": "reef", "transform": { "position": [{{x}}, {{y}}, 0] }, "components": [ { "type": "BoxCollider2D", "fields": { "size": [{{w}}, {{h}}] } } ] }""";

    /// <summary>
    /// The value -0.5 separates this rule from Math.Round, which gives 0 there instead of -1, and
    /// 2.5 separates it from rounding halves up.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(2.51f, 3)]
    [InlineData(-1.5f, -2)]
    [InlineData(-1.49f, -1)]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, -1)]
    public void Positions_round_to_the_nearest_cell_with_halves_down(float value, int cell) =>
        Assert.Equal(cell, CameraForSea.getintPos(value));

    [Fact]
    public void Entering_the_sea_switches_the_cameras_resets_the_fog_and_tells_Lua()
    {
        using var f = new SeaFixture();
        var fog = f.Camera.GetComponent<FogOfWar>()!;
        // Generation goes up when the fog is reset, so one more after the load means exactly one
        // reset.
        var generation = fog.Generation;
        fog.Reveal(Vector2.Zero, 3);

        f.Load();

        // The first argument is the map index, which is -1 for the sea, as NowMapIndex confirms.
        Assert.Equal(["OnSetMapFinished(-1,1)"], f.Map.Events());
        Assert.Equal(-1, f.Mgr.NowMapIndex);
        Assert.False(f.Mgr.mapCamera!.SceneObject.ActiveSelf);
        Assert.True(f.Mgr.seaCamera!.SceneObject.ActiveSelf);
        Assert.False(f.Camera.GetComponent<CameraForMap>()!.Enabled);
        Assert.True(f.Control.Enabled);
        Assert.Equal(10, f.Control.movementSpeed);
        Assert.Equal(generation + 1, fog.Generation);
        // The half-extents 20 and 12 become 2 * 20 + 1 = 41 columns and 2 * 12 + 1 = 25 rows.
        Assert.Equal(41, fog.width);
        Assert.Equal(25, fog.height);
        // Only the area round the ship is open again.
        Assert.True(fog.IsRevealed(Vector2.Zero));
        Assert.False(fog.IsRevealed(new Vector2(15, 0)));
    }

    [Theory]
    // Nearest edge 0.45 away in x or in y: open; within 0.4 in both: blocked.
    [InlineData(0.45f, -3f, 3f, 3f, false)]
    [InlineData(-3f, 0.45f, 3f, 3f, false)]
    [InlineData(0.4f, 0.4f, 3f, 3f, true)]
    [InlineData(-0.7f, -0.7f, -0.45f, -0.45f, false)]
    [InlineData(-0.7f, -0.7f, -0.4f, -0.4f, true)]
    public void A_wall_polygon_blocks_a_cell_only_within_four_tenths(float x0, float y0, float x1, float y1, bool blocked)
    {
        // The corners in the test data are relative to the cell's centre; adding 5 moves the wall
        // to cell (5,5), away from the ship at the origin.
        using var f = new SeaFixture("[" + Poly(x0 + 5, y0 + 5, x1 + 5, y1 + 5) + "]");
        f.Load();

        Assert.Equal(blocked, f.Sea.Obstacles.Contains(new SeaCell(5, 5)));
        // The colliders only serve to work out the obstacle cells and are switched off afterwards.
        // The search includes inactive objects so that none is missed.
        Assert.All(f.Sea.SceneObject.GetComponentsInChildren<PolygonCollider2D>(true), p => Assert.False(p.Enabled));
    }

    [Fact]
    public void A_box_over_four_cells_blocks_only_the_first_in_scan_order()
    {
        // The box covers the centres of (3,2), (4,2), (3,3) and (4,3). One collider blocks a
        // single cell, here the one with the lowest x and y.
        using var f = new SeaFixture("[" + Box(3.5f, 2.5f, 1.8f, 1.8f) + "]");
        f.Load();

        Assert.Equal([new SeaCell(3, 2)], f.Sea.Obstacles);
    }

    [Fact]
    public void A_tap_sends_the_ship_along_the_route_and_the_ship_turns_cell_by_cell()
    {
        using var f = new SeaFixture();
        f.Load();
        var headings = new List<int>();

        f.Tap(new Vector2(4, 2));
        // MovePath yields the destination first, so it is reversed to read from the start. It is
        // copied before the frames run, since sailing empties it.
        var route = f.Control.MovePath.Reverse().ToArray();
        for (var i = 0; i < 60; i++)
        {
            f.Map.Frames(1);
            // Records a visual only when it changes, which reduces 60 frames to the sequence of
            // turns.
            if (headings.Count == 0 || headings[^1] != f.ShipDir.ShownIndex)
                headings.Add(f.ShipDir.ShownIndex);
        }

        Assert.Equal("(0,0) (1,1) (2,2) (3,2) (4,2)", string.Join(" ", route));
        Assert.Equal(new Vector3(4, 2, 0), f.Ship);
        Assert.Empty(f.Control.MovePath);
        // The two diagonal steps to (2,2) show visual 3, up-right; the two steps right show visual
        // 4.
        Assert.Equal([3, 4], headings);
    }

    [Fact]
    public void The_camera_follows_the_ship_and_is_held_inside_the_map()
    {
        using var f = new SeaFixture(width: 20, height: 12);
        f.Load();
        // View half-width 8 at 16:9.
        f.Camera.OrthographicSize = 4.5f;
        f.Sea.player!.Position = new Vector3(15, 0, 0);
        f.Control.SetShipDir();
        f.Map.Frames(1);
        // The camera may go no further than 20 - 8 = 12 in x, so the ship at 15 sails on without
        // it.
        Assert.Equal(new Vector3(12, 0, -10), f.Camera.Transform.Position);

        f.Sea.player.Position = new Vector3(-3, -10, 0);
        f.Control.SetShipDir();
        f.Map.Frames(1);
        // Here x is free and follows the ship, while y stops at -12 + 4.5 = -7.5 with the ship at
        // -10.
        Assert.Equal(new Vector3(-3, -12 + 4.5f, -10), f.Camera.Transform.Position);
    }

    [Fact]
    public void A_tap_on_an_npc_marker_over_water_reports_it_and_the_ship_stays()
    {
        using var f = new SeaFixture();
        f.Load();
        Assert.True(f.Mgr.AddNpcObjToMap(3, 0, SeaFixture.NpcUri, "merchant-1", "Merchant", false));

        // The marker's 1 x 1 box is centred on (3,0) and reaches half a unit each way, so this
        // point hits it off centre. The marker takes the tap and no route is made.
        f.Tap(new Vector2(3.2f, 0.3f));
        f.Map.Frames(20);

        Assert.Equal(["OnSeaNpc(merchant-1,false)"], f.Sea_events());
        Assert.Equal(Vector3.Zero, f.Ship);
        Assert.Empty(f.Control.MovePath);
    }

    [Fact]
    public void A_reserved_cell_on_the_route_stops_the_ship_there_and_Lua_hears_it_once()
    {
        using var f = new SeaFixture();
        f.Load();
        // The cell lies on the straight route to (5,0). Reaching it uses the reservation up, which
        // is why Lua is told once and StopCells ends empty.
        Assert.True(f.Mgr.AddStopMovePos(2, 0, "pirate"));

        f.Tap(new Vector2(5, 0));
        f.Map.Frames(80);

        Assert.Equal(["StopNpc(pirate)"], f.Sea_events());
        Assert.Equal(new Vector3(2, 0, 0), f.Ship);
        Assert.Empty(f.Sea.StopCells);
    }

    [Fact]
    public void A_reservation_on_the_start_cell_stops_the_route_at_once()
    {
        using var f = new SeaFixture();
        f.Load();
        // The route includes the cell the ship stands on, so a reservation there is met before the
        // first move.
        f.Mgr.AddStopMovePos(0, 0, "lighthouse");

        f.Tap(new Vector2(6, 3));
        f.Map.Frames(40);

        Assert.Equal(["StopNpc(lighthouse)"], f.Sea_events());
        Assert.Equal(Vector3.Zero, f.Ship);
    }

    /// <summary>
    /// The half-extent is exclusive: with 20 the last column is 19, so x = 20 is refused just like
    /// 40. Cell (10,0) is open water, but its eight neighbours are walls, so it passes the first
    /// two checks and fails in the search.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, "outside the 20 x 12 grid")]
    [InlineData(20f, 0f, "outside the 20 x 12 grid")]
    [InlineData(8f, 0f, "on a wall")]
    [InlineData(10f, 0f, "no route from (0,0) to (10,0)")]
    public void Bad_taps_leave_the_ship_where_it_is_and_say_why(float x, float y, string why)
    {
        // An island ring round (10, 0) with a wall at (8, 0) in it.
        var ring = string.Join(",", new[] { (9, -1), (9, 0), (9, 1), (10, 1), (11, 1), (11, 0), (11, -1), (10, -1) }
            .Select(c => Box(c.Item1, c.Item2, 0.5f, 0.5f)).Append(Box(8, 0, 0.5f, 0.5f)));
        using var f = new SeaFixture("[" + ring + "]");
        f.Load();

        f.Tap(new Vector2(x, y));
        f.Map.Frames(30);

        Assert.Equal(Vector3.Zero, f.Ship);
        Assert.Contains(f.Map.Log.Entries, e => e.Message!.Contains("the ship stays") && e.Message.Contains(why));
    }

    [Fact]
    public void A_tap_on_open_water_replaces_the_route_being_sailed()
    {
        using var f = new SeaFixture();
        f.Load();
        f.Tap(new Vector2(10, 0));
        // Ten frames leave the first voyage unfinished, so ending at (-3,0) shows that the rest of
        // the old route was dropped.
        f.Map.Frames(10);

        f.Tap(new Vector2(-3, 0));
        f.Map.Frames(120);

        Assert.Equal(new Vector3(-3, 0, 0), f.Ship);
    }

    [Fact]
    public void The_fog_opens_along_the_voyage_and_stays_open()
    {
        using var f = new SeaFixture();
        f.Load();
        var fog = f.Camera.GetComponent<FogOfWar>()!;
        Assert.False(fog.IsRevealed(new Vector2(15, 0)));

        f.Tap(new Vector2(15, 0));
        f.Map.Frames(120);
        f.Tap(new Vector2(0, 0));
        f.Map.Frames(120);

        // The ship is back at the origin by now, so this cell is open because it was visited, not
        // because the ship is near.
        Assert.True(fog.IsRevealed(new Vector2(15, 0)));
        Assert.True(fog.IsRevealed(new Vector2(8, 0)));
        Assert.False(fog.IsRevealed(new Vector2(0, -11)));
    }

    [Fact]
    public void The_fog_mask_darkens_hidden_cells_and_clears_along_the_voyage_a_patch_at_a_time()
    {
        using var f = new SeaFixture(withFog: true);
        f.Load();
        // The mask is read only after another frame, here and after the reset below, because it is
        // updated by the loop.
        f.Map.Frames(1);
        var mask = f.Sea.GetComponentInChildren<SeaFogMask>()!;
        var texture = mask.Mask!;
        // One texel per cell: cell (x, y) is texel (x + 20, y + 12) on the 41 x 25 grid.
        Assert.Equal((41, 25), (texture.Width, texture.Height));
        // Alpha 0 is open water and an alpha near 1 is hidden.
        Assert.Equal(0, texture.GetPixel(20, 12).a);
        Assert.True(texture.GetPixel(20 + 15, 12).a > 0.9f);
        // Subtracting the first full paint leaves the voyage's own work. The bound below is 15 *
        // 289 = 4335 texels, while repainting all 1025 texels at each step would take 15375.
        var full = mask.TexelsTouched;

        f.Tap(new Vector2(15, 0));
        f.Map.Frames(120);

        Assert.Equal(0, texture.GetPixel(20 + 15, 12).a);
        Assert.True(texture.GetPixel(20, 12 - 11).a > 0.9f);
        // Each step looks at the patch round the ship only: 15 steps of at most 17 x 17 texels.
        Assert.InRange(mask.TexelsTouched - full, 1, 15 * 17 * 17);

        // Resetting the fog must darken visited cells again, so the mask has to notice the reset
        // and not just add open patches.
        f.Camera.GetComponent<FogOfWar>()!.Reinitialize();
        f.Map.Frames(1);
        Assert.True(texture.GetPixel(20 + 15, 12).a > 0.9f);
    }

    [Fact]
    public void Npc_markers_are_added_changed_and_removed_by_id()
    {
        using var f = new SeaFixture();
        // Without a loaded sea there is nowhere to put a marker, so the answer is false.
        Assert.False(f.Mgr.AddNpcObjToMap(1, 1, SeaFixture.NpcUri, "a", "A", false));
        f.Load();

        Assert.True(f.Mgr.AddNpcObjToMap(1, 1, SeaFixture.NpcUri, "a", "A", false));
        // An id already in use is not refused: a second marker appears and the first one stays.
        Assert.True(f.Mgr.AddNpcObjToMap(2, 2, SeaFixture.NpcUri, "a", "A again", true));
        // The template does not exist, yet the answer is true and no marker appears, as the count
        // of two below shows.
        Assert.True(f.Mgr.AddNpcObjToMap(3, 3, "npc/sea@Nothing", "b", "B", true));
        var markers = f.Sea.npc!.GetChildren();
        Assert.Equal(2, markers.Length);
        Assert.Equal(new Vector3(2, 2, 0), markers[1].LocalPosition);
        Assert.True(markers[1].Find("open")!.SceneObject.ActiveSelf);
        Assert.False(markers[1].Find("closed")!.SceneObject.ActiveSelf);

        // With two markers named a, changing and deleting both act on the one added first.
        Assert.True(f.Mgr.ChangeNpcObjToMap("a", true));
        Assert.True(markers[0].SceneObject.GetComponent<SeaNpcObj>()!.hasOpne());
        Assert.True(f.Mgr.DelNpcObjToMap("a"));
        // The removed marker is looked for after a frame, once the loop has taken it out of the
        // container.
        f.Map.Frames(1);
        Assert.Equal([markers[1]], f.Sea.npc.GetChildren());
        Assert.False(f.Mgr.DelNpcObjToMap("nobody"));
        // Lookup goes by id and distinguishes case; "A" is the first marker's display name, not
        // its id.
        Assert.False(f.Mgr.ChangeNpcObjToMap("A", true));
    }

    [Fact]
    public void A_sea_template_without_npc_container_or_walls_still_sails_and_says_what_is_missing()
    {
        using var f = new SeaFixture(withNpcContainer: false, withWalls: false);
        f.Load();

        // The answer stays true without a container, so it does not prove that the marker has its
        // usual parent; the warning checked below tells.
        Assert.True(f.Mgr.AddNpcObjToMap(1, 1, SeaFixture.NpcUri, "a", "A", false));
        f.Tap(new Vector2(2, 0));
        f.Map.Frames(30);

        Assert.Equal(new Vector3(2, 0, 0), f.Ship);
        Assert.True(f.Map.Log.Contains(LogLevel.Warning, "has no walls"));
        Assert.True(f.Map.Log.Contains(LogLevel.Warning, "no npc container"));
    }

    [Fact]
    public void A_template_that_is_not_a_sea_map_leaves_the_city_in_place()
    {
        using var f = new SeaFixture();
        f.Map.AddTemplate("map/city@City", """{ "name": "City" }""");
        f.Mgr.SetNowMap(1, 40, 50, "map/city@City", 5.5f, 15, 5, 16, 8);
        // Drops what the city's own load recorded, so the empty event list below speaks for the
        // two failed sea loads alone.
        f.Map.ClearGot();

        // Two ways to fail: a template that exists but has no SeaMapObj, and one that does not
        // exist.
        f.Mgr.LoadSeaMap("map/city@City", 4);
        f.Mgr.LoadSeaMap("map/none@None", 4);
        f.Map.Frames(2);

        Assert.Equal("City(Clone)", f.Mgr.CurrentMap!.Name);
        // SetNowMap was given 1 and the index reads 0; a sea load that got through would have left
        // -1.
        Assert.Equal(0, f.Mgr.NowMapIndex);
        Assert.Empty(f.Map.Events());
        Assert.True(f.Map.Log.Contains(LogLevel.Error, "has no SeaMapObj"));
        Assert.True(f.Mgr.mapCamera!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Going_back_to_the_city_hands_the_camera_back()
    {
        using var f = new SeaFixture();
        f.Load();
        f.Map.AddTemplate("map/city@City", """{ "name": "City" }""");

        f.Mgr.SetNowMap(1, 40, 50, "map/city@City", 5.5f, 15, 5, 16, 8);

        // Leaving the sea must clear the manager's map and the control's reference alike, so that
        // neither keeps hold of the old sea.
        Assert.Null(f.Mgr.SeaMap);
        Assert.True(f.Camera.GetComponent<CameraForMap>()!.Enabled);
        Assert.False(f.Control.Enabled);
        Assert.Null(f.Control.seaMapObj);
    }
}
