/*
 * Compares the route search of SeaMapObj with written-out routes and with LinearSeaSearch, the
 * slow reference, and also checks stop cells, neighbours, ship headings and event markers. Map
 * builds a bare map with walls, Route searches it and reads the result in two ways, and Show turns
 * a route into text so that two searches can be compared as strings. Many tests compare the number
 * of reached cells as well, since equal routes alone would not show a difference in how far the
 * search spread. A half-extent w stands for the cells -w + 1 to w - 1.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Sea;

namespace Tidewater.Host.Tests.Sea;

public sealed class SeaMapObjTests : IDisposable
{
    private readonly HostScope _scope = new();
    /// <summary>
    /// Attached before the test body runs, so errors logged by the code under test can be looked
    /// up.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Walls are added without a range check here, and some tests place them beyond the grid on
    /// purpose.
    /// </summary>
    private static SeaMapObj Map(int width, int height, params (int X, int Y)[] walls)
    {
        var map = new SceneObject("Sea").AddComponent<SeaMapObj>();
        map.mapWidth = width;
        map.mapHeight = height;
        foreach (var (x, y) in walls)
            map.AddObstacle(x, y);
        return map;
    }

    // The route walked back with GetPathData; every route is also read in one call (after a cell already in
    // the list, which must stay), and the two must agree.
    private static List<SeaCell>? Route(SeaMapObj map, SeaCell from, SeaCell to)
    {
        // Forgets the previous search first, since tests call this repeatedly on one map.
        map.ClearSearchPath();
        var found = map.AStarSearchPath(from, to);
        // A cell no grid here contains, so it cannot be mistaken for part of a route. It shows
        // that ReadRoute appends and does not clear the list.
        var marker = new SeaCell(int.MinValue, int.MinValue);
        var read = new List<SeaCell> { marker };
        var added = map.ReadRoute(to, read);
        if (!found)
        {
            // A failed search must add nothing, not even the end cell.
            Assert.Equal(0, added);
            Assert.Equal([marker], read);
            return null;
        }
        var route = new List<SeaCell>();
        // Each lookup gives the cell from which this one was reached. The loop stops at the start
        // without adding it, so it is added afterwards; a search to itself skips the loop and
        // yields one cell.
        for (var c = to; c != from; c = map.GetPathData(c))
            route.Add(c);
        route.Add(from);
        Assert.Equal(route.Count, added);
        Assert.Equal([marker, .. route], read);
        return route;
    }

    /// <summary>
    /// Routes are stored end first and shown start first; a missing route becomes "none", which
    /// keeps it comparable.
    /// </summary>
    private static string Show(IEnumerable<SeaCell>? route) => route is null ? "none" : string.Join(" ", route.Reverse());

    [Theory]
    // A search to itself: a one-cell route.
    [InlineData(5, 5, "", 2, 2, 2, 2, "(2,2)")]
    // Straight ahead and diagonals cost the same, so the diagonal is taken first (up-right before right).
    [InlineData(5, 5, "", 0, 0, 2, 2, "(0,0) (1,1) (2,2)")]
    // Right scores best (2) and goes straight on; with it blocked, up-right and down-right tie at 3 and
    // the lower slot (up-right, added earlier) wins.
    [InlineData(5, 5, "", 0, 0, 2, 0, "(0,0) (1,0) (2,0)")]
    [InlineData(5, 5, "1,0", 0, 0, 2, 0, "(0,0) (1,1) (2,0)")]
    // Up-left comes before down-left among equal cells.
    [InlineData(5, 5, "-1,0", 0, 0, -2, 0, "(0,0) (-1,1) (-2,0)")]
    // Diagonal steps slip between two blocked orthogonal neighbours.
    [InlineData(5, 5, "1,0 0,1", 0, 0, 1, 1, "(0,0) (1,1)")]
    // x = 4 is the last column with mapWidth 5: the wall across x = 0..3 at y = 0 leaves the way round
    // through x = 4 only.
    [InlineData(5, 2, "-4,0 -3,0 -2,0 -1,0 0,0 1,0 2,0 3,0", 0, 1, 0, -1, "(0,1) (1,1) (2,1) (3,1) (4,0) (3,-1) (2,-1) (1,-1) (0,-1)")]
    // Unreachable: walled in, outside the grid, on a wall.
    [InlineData(5, 5, "-1,1 0,1 1,1 -1,0 1,0 -1,-1 0,-1 1,-1", 0, 0, 3, 3, "none")]
    [InlineData(5, 5, "", 0, 0, 5, 0, "none")]
    [InlineData(5, 5, "3,3", 0, 0, 3, 3, "none")]
    public void Routes_follow_the_neighbour_order_and_the_open_set_order(int w, int h, string walls, int sx, int sy, int ex, int ey, string expected)
    {
        // "1,0 0,1" becomes the cells (1,0) and (0,1). Removing empty entries turns an empty text
        // into no walls instead of a parse error.
        var cells = walls.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        var map = Map(w, h, cells);
        var start = new SeaCell(sx, sy);
        var end = new SeaCell(ex, ey);

        // A diagonal step costs 1 but lowers the |dx| + |dy| estimate by up to 2, so the estimate
        // can exceed the real cost: (0,0) to (2,2) is estimated at 4 and takes 2 steps. The
        // shortest route is therefore not guaranteed, and the result depends on the order of
        // neighbours and slots.
        var route = Route(map, start, end);

        Assert.Equal(expected, Show(route));
        // The reference is held to the written route too, so the tests that rely on it alone rest
        // on a checked one.
        Assert.Equal(expected, Show(new LinearSeaSearch(w, h, cells.Select(c => new SeaCell(c.Item1, c.Item2))).Route(start, end)));
    }

    [Fact]
    public void The_search_never_enters_the_edge_columns_and_rows()
    {
        var map = Map(5, 3);

        // The end lies on the edge column and cannot be entered, so the search runs until nothing
        // is left to visit.
        Assert.False(map.AStarSearchPath(new SeaCell(0, 0), new SeaCell(5, 0)));

        // Everything inside was visited: 9 x 5 cells, and nothing at x = ±5 or y = ±3.
        Assert.Equal(9 * 5, map.ReachedCount);
        for (var y = -3; y <= 3; y++)
        {
            Assert.False(map.WasReached(new SeaCell(5, y)));
            Assert.False(map.WasReached(new SeaCell(-5, y)));
        }
        for (var x = -5; x <= 5; x++)
        {
            Assert.False(map.WasReached(new SeaCell(x, 3)));
            Assert.False(map.WasReached(new SeaCell(x, -3)));
        }
    }

    [Theory]
    // A start off the grid walks towards it; a blocked start is still the start.
    [InlineData(8, 0, 0, 0, false)]
    [InlineData(-7, -6, 1, 1, false)]
    [InlineData(2, 2, -2, -2, true)]
    public void An_odd_start_is_still_used_and_matches_the_reference(int sx, int sy, int ex, int ey, bool blockStart)
    {
        var walls = blockStart ? new[] { (sx, sy) } : [];
        // A step is checked only against the side it moves towards. From (8,0) with half-width 4,
        // (7,0) passes because 7 > -4 while (9,0) fails because 9 is not below 4, so the search
        // drifts towards the grid.
        var map = Map(4, 4, walls);
        var start = new SeaCell(sx, sy);
        var end = new SeaCell(ex, ey);

        var fast = Route(map, start, end);
        var reference = new LinearSeaSearch(4, 4, walls.Select(c => new SeaCell(c.Item1, c.Item2))).Route(start, end);

        Assert.NotNull(fast);
        Assert.Equal(Show(reference), Show(fast));
    }

    [Theory]
    // One column or one row of grid, the start off it along the column or row: a box one cell across.
    [InlineData(1, 4, 0, 6, 0, -3)]
    [InlineData(4, 1, -7, 0, 3, 0)]
    [InlineData(1, 1, 0, 2, 0, 0)]
    [InlineData(1, 4, 2, 0, 0, 1)]
    public void A_one_cell_wide_grid_is_searched_as_the_reference_does(int w, int h, int sx, int sy, int ex, int ey)
    {
        var map = Map(w, h);
        var reference = new LinearSeaSearch(w, h, []);
        var start = new SeaCell(sx, sy);
        var end = new SeaCell(ex, ey);

        var expected = Show(reference.Route(start, end));

        // Two searches that both found nothing would agree as well, so the reference must have a
        // route first.
        Assert.NotEqual("none", expected);
        Assert.Equal(expected, Show(Route(map, start, end)));
        Assert.Equal(reference.ReachedCount, map.ReachedCount);
    }

    [Fact]
    public void Searches_from_on_and_off_the_grid_on_one_map_each_match_the_reference()
    {
        (int X, int Y)[] walls = [(0, 1), (1, 1), (-1, 1), (3, -2), (5, 0), (6, 0)];
        // Columns 5 and 6 lie beyond the grid's last column, 3. These walls matter to the searches
        // that begin out there, two of which start on a wall.
        var map = Map(4, 4, walls);
        var reference = new LinearSeaSearch(4, 4, walls.Select(c => new SeaCell(c.X, c.Y)));
        // On, off to the right, on, off below and walled, on again: the box and its walled ring change each time.
        (SeaCell From, SeaCell To)[] searches =
        [
            (new(0, 0), new(0, 3)), (new(6, 0), new(-2, 2)), (new(2, -3), new(-3, 3)),
            (new(5, 0), new(0, 0)), (new(0, -9), new(3, 3)), (new(-3, -3), new(3, 3)),
        ];
        // The same map serves all the searches, so marks or bounds left over from one would spoil
        // the next.
        foreach (var (from, to) in searches)
        {
            var expected = Show(reference.Route(from, to));
            Assert.Equal(expected, Show(Route(map, from, to)));
            Assert.Equal(reference.ReachedCount, map.ReachedCount);
        }
    }

    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue, 0)]
    [InlineData(0, int.MinValue)]
    public void An_end_at_the_far_ends_of_the_int_range_is_not_reached_and_nothing_throws(int ex, int ey)
    {
        var map = Map(5, 5, (1, 1));
        var end = new SeaCell(ex, ey);

        Assert.False(map.AStarSearchPath(new SeaCell(0, 0), end));

        // All 81 inner cells except the wall at (1,1).
        Assert.Equal(9 * 9 - 1, map.ReachedCount);
        // A cell the search did not reach is returned as its own origin, so walking back from it
        // makes no progress; callers must check the search result first.
        Assert.Equal(end, map.GetPathData(end));
        // The true distance, 4294967295, does not fit an int. It is held at int.MaxValue, where
        // wrapping round would give a wrong, small value.
        Assert.Equal(int.MaxValue, map.GetHeuristic(new SeaCell(int.MaxValue, 0), new SeaCell(int.MinValue, 0)));
    }

    [Theory]
    // Ends beyond the grid's ring in every direction, near and far: the search floods what the start
    // reaches, as the reference does.
    [InlineData(7, 0)]
    [InlineData(-9, 2)]
    [InlineData(3, 40)]
    [InlineData(-1000, -1000)]
    [InlineData(100_000_000, -3)]
    public void An_end_beyond_the_grid_is_not_reached_and_the_search_reaches_what_the_reference_does(int ex, int ey)
    {
        (int X, int Y)[] walls = [(0, 1), (1, 1), (-1, 1), (2, -1), (-3, -3)];
        var map = Map(5, 4, walls);
        var reference = new LinearSeaSearch(5, 4, walls.Select(c => new SeaCell(c.X, c.Y)));
        var end = new SeaCell(ex, ey);

        Assert.Null(Route(map, new SeaCell(0, 0), end));
        Assert.Null(reference.Route(new SeaCell(0, 0), end));

        // With no route to compare, the number of reached cells is what shows that both searches
        // covered the same ground.
        Assert.Equal(reference.ReachedCount, map.ReachedCount);
        Assert.Equal(end, map.GetPathData(end));
    }

    [Fact]
    public void Thousands_of_searches_on_one_map_keep_finding_the_reference_routes()
    {
        // Each search reuses the marks the ones before it left behind.
        (int X, int Y)[] walls = [(0, 1), (1, 1), (-1, 1), (2, -1), (-2, -2), (0, -3)];
        var map = Map(4, 4, walls);
        var reference = new LinearSeaSearch(4, 4, walls.Select(c => new SeaCell(c.X, c.Y)));
        (SeaCell From, SeaCell To)[] searches =
        [
            (new(0, 0), new(0, 3)), (new(-3, -3), new(3, 3)), (new(3, 3), new(-3, -3)), (new(0, 0), new(1, 1)), (new(2, 2), new(7, 0)),
        ];
        // The slow search runs once per case here and its answers are reused for all the rounds
        // below.
        var expected = searches.Select(s => Show(reference.Route(s.From, s.To))).ToArray();
        var reached = searches.Select(s => { reference.Route(s.From, s.To); return reference.ReachedCount; }).ToArray();

        // Each of the five cases comes up 4000 times, always after a different case. The last one
        // has an unreachable end, so full floods are mixed with short searches.
        for (var n = 0; n < 20_000; n++)
        {
            var k = n % searches.Length;
            var route = Show(Route(map, searches[k].From, searches[k].To));
            // Compared by hand so that the failure names the round in which reuse went wrong.
            if (route != expected[k] || map.ReachedCount != reached[k])
                Assert.Fail($"search {n}: {route} ({map.ReachedCount} reached), expected {expected[k]} ({reached[k]})");
        }
    }

    [Fact]
    public void A_warm_search_allocates_nothing()
    {
        // The fixed seed gives the same walls in each run. About 30 percent of the 119 x 119 cells
        // are blocked, and the two corners used as ends stay open.
        var rng = new Random(11);
        var map = Map(60, 60);
        for (var x = -59; x < 60; x++)
            for (var y = -59; y < 60; y++)
                if (rng.NextDouble() < 0.3 && (x, y) != (-59, -59) && (x, y) != (59, 59))
                    map.AddObstacle(x, y);
        (SeaCell From, SeaCell To)[] searches =
        [
            (new(-59, -59), new(59, 59)), (new(59, 59), new(-59, -59)), (new(0, -59), new(0, 59)), (new(-59, 0), new(200, 0)),
        ];
        // Walks the route with GetPathData because the Route helper creates lists, which would
        // count as allocations. The search towards (200,0) cannot succeed and covers the flood.
        void SearchAll()
        {
            foreach (var (from, to) in searches)
            {
                map.ClearSearchPath();
                if (map.AStarSearchPath(from, to))
                    for (var c = to; c != from; c = map.GetPathData(c)) { }
            }
        }
        // The first pass may allocate the buffers the search keeps, so it runs before the counter
        // is read.
        SearchAll();

        // Counts this thread only, so tests running in parallel do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
            SearchAll();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Fast_and_reference_searches_agree_cell_by_cell_on_random_grids()
    {
        var checkedRoutes = 0;
        for (var seed = 1; seed <= 1200; seed++)
        {
            // Everything about a grid follows from its seed, so the seed in a failure message is
            // enough to rebuild it.
            var rng = new Random(seed);
            // Every size up to 200 x 200 (half-extents 1..100), heavier walls on some.
            var w = seed <= 100 ? seed : rng.Next(1, 101);
            // 37 and 100 share no factor, so the first hundred seeds give each height from 1 to
            // 100 once: seed 1 gives 38 and seed 100 gives 1. Later seeds draw both sizes at
            // random.
            var h = seed <= 100 ? 1 + (seed * 37) % 100 : rng.Next(1, 101);
            var density = rng.NextDouble() * 0.45;
            var walls = new List<SeaCell>();
            for (var x = -w + 1; x < w; x++)
                for (var y = -h + 1; y < h; y++)
                    if (rng.NextDouble() < density)
                        walls.Add(new SeaCell(x, y));
            var start = new SeaCell(rng.Next(-w + 1, w), rng.Next(-h + 1, h));
            // The upper bound of Next is exclusive, so the end may lie on the edge ring from -w to
            // w, where it cannot be reached. The start stays inside but may fall on a wall.
            var end = new SeaCell(rng.Next(-w, w + 1), rng.Next(-h, h + 1));
            var map = Map(w, h);
            foreach (var c in walls)
                map.AddObstacle(c.x, c.y);

            var fast = Route(map, start, end);
            var reference = new LinearSeaSearch(w, h, walls);
            var slow = reference.Route(start, end);

            var fastText = Show(fast);
            var slowText = Show(slow);
            if (fastText != slowText || map.ReachedCount != reference.ReachedCount)
                Assert.Fail($"seed {seed} ({2 * w - 1} x {2 * h - 1}, start {start}, end {end}): fast {fastText}\nreference {slowText}\nreached {map.ReachedCount} vs {reference.ReachedCount}");
            checkedRoutes += fast is null ? 0 : 1;
            // Removes the map at once so that 1200 of them do not pile up during the test.
            EngineObject.DestroyImmediate(map.SceneObject);
        }
        // The seeds must exercise real routes, not just walled-in starts.
        Assert.True(checkedRoutes > 600, checkedRoutes + " routes found");
    }

    [Fact]
    public void A_second_search_on_the_same_map_forgets_the_first()
    {
        var map = Map(6, 6);
        Assert.NotNull(Route(map, new SeaCell(-5, -5), new SeaCell(5, 5)));
        // The new wall is on the straight diagonal of both searches, so a route built from old
        // marks would run through it.
        map.AddObstacle(0, 0);

        var route = Route(map, new SeaCell(-1, -1), new SeaCell(1, 1));

        Assert.DoesNotContain(new SeaCell(0, 0), route!);
        Assert.Equal(Show(new LinearSeaSearch(6, 6, [new SeaCell(0, 0)]).Route(new SeaCell(-1, -1), new SeaCell(1, 1))), Show(route));
    }

    [Fact]
    public void Neighbours_come_in_their_fixed_order_and_skip_walls_and_edges()
    {
        var map = Map(2, 2, (0, 1));

        // Up would come first but (0,1) is a wall, so the list begins with up-left.
        Assert.Equal("(-1,1) (1,1) (1,0) (-1,0) (0,-1) (-1,-1) (1,-1)", string.Join(" ", map.GetNeighbors(new SeaCell(0, 0))));
        Assert.Equal("(1,0) (0,0)", string.Join(" ", map.GetNeighbors(new SeaCell(1, 1))));
        // |-1 - 1| + |2 - 0| = 4. The estimate takes no account of the grid, since y = 2 is
        // already outside it.
        Assert.Equal(4, map.GetHeuristic(new SeaCell(-1, 2), new SeaCell(1, 0)));
    }

    [Fact]
    public void A_stop_per_npc_is_kept_and_removal_answers_false_only_before_the_first_stop()
    {
        var map = Map(5, 5);

        Assert.False(map.RemoveStopMovePos("a"));
        Assert.True(map.AddStopMovePos(2, 3, "a"));
        // An npc keeps its first stop; a second one is refused, not moved.
        Assert.False(map.AddStopMovePos(4, 4, "a"));
        Assert.Equal(new SeaCell(2, 3), map.StopCells["a"]);
        // After the first stop has been added, removal answers true for unknown and already
        // removed ids too, so the answer does not tell whether anything was removed.
        Assert.True(map.RemoveStopMovePos("nobody"));
        Assert.True(map.RemoveStopMovePos("a"));
        Assert.True(map.RemoveStopMovePos("a"));
        Assert.Empty(map.StopCells);
    }

    [Fact]
    public void CheckPos_finds_the_first_npc_in_key_order_and_consumes_only_when_asked()
    {
        var map = Map(5, 5);
        // Added in the opposite order, so finding "a" first shows that the key decides and not the
        // time of adding.
        map.AddStopMovePos(1, 1, "b");
        map.AddStopMovePos(1, 1, "a");

        Assert.False(map.CheckPos(0, 0, true));
        Assert.True(map.CheckPos(1, 1, false));
        Assert.Equal(2, map.StopCells.Count);
        // Takes out one npc per call, even when several wait on the same cell.
        Assert.True(map.CheckPos(1, 1, true));
        Assert.Equal(["b"], map.StopCells.Keys);
    }

    /// <summary>
    /// The visuals are active when created, so a test sees which ones SetShipDir hides.
    /// </summary>
    private static ShipDir Ship(int visuals)
    {
        var ship = new SceneObject("Ship").AddComponent<ShipDir>();
        ship.shipEffect = new List<Transform>();
        for (var i = 0; i < visuals; i++)
        {
            var v = new SceneObject("dir" + i);
            v.Transform.SetParent(ship.Transform);
            ship.shipEffect.Add(v.Transform);
        }
        return ship;
    }

    private static int[] Shown(ShipDir ship) =>
        ship.shipEffect!.Select((t, i) => (t, i)).Where(p => p.t.SceneObject.ActiveSelf).Select(p => p.i).ToArray();

    /// <summary>
    /// The visuals run clockwise from left at 0 through up at 2 and right at 4 to down-left at 7.
    /// Only the signs of the differences count, so (-3,5) gives up-left, 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(-1, 1, 1)]
    [InlineData(0, 1, 2)]
    [InlineData(1, 1, 3)]
    [InlineData(1, 0, 4)]
    [InlineData(1, -1, 5)]
    [InlineData(0, -1, 6)]
    [InlineData(-1, -1, 7)]
    [InlineData(-3, 5, 1)]
    public void The_ship_shows_the_visual_of_its_heading(int dx, int dy, int visual)
    {
        var ship = Ship(8);

        ship.SetShipDir(0, 0, dx, dy);

        Assert.Equal([visual], Shown(ship));
    }

    [Fact]
    public void Heading_to_the_same_cell_changes_nothing_and_seven_visuals_are_refused()
    {
        var ship = Ship(8);
        ship.SetShipDir(0, 0, 1, 0);
        // A move to the same cell has no direction, so the last heading stays.
        ship.SetShipDir(3, 3, 3, 3);
        Assert.Equal([4], Shown(ship));

        var odd = Ship(7);
        odd.SetShipDir(0, 0, -1, 1);
        // The refusal happens before anything is hidden, so all seven remain visible.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], Shown(odd));
        Assert.True(_log.Contains(LogLevel.Error, "配置8个方向"));
    }

    [Theory]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(3, new[] { false, false, false })]
    [InlineData(-1, new[] { false, false, false })]
    public void A_random_event_marker_appears_beside_the_ship_and_the_others_hide(int index, bool[] shown)
    {
        var map = Map(10, 10);
        var root = map.SceneObject.Transform;
        map.player = new SceneObject("Ship").Transform;
        // The ship and the event container share a parent, and the container stays at its origin,
        // so the ship's local position can be compared directly with a marker's.
        map.player.SetParent(root);
        map.player.LocalPosition = new System.Numerics.Vector3(3, -2, 0);
        map.randomEvent = new SceneObject("events").Transform;
        map.randomEvent.SetParent(root);
        for (var i = 0; i < 3; i++)
            new SceneObject("event" + i).Transform.SetParent(map.randomEvent);

        // An index outside the three markers, 3 or -1, hides them all and does not throw.
        map.ShowRandomEvent(index);

        var children = map.randomEvent.GetChildren();
        Assert.Equal(shown, children.Select(c => c.SceneObject.ActiveSelf).ToArray());
        if (index is >= 0 and < 3)
            Assert.Equal(new System.Numerics.Vector3(3, -2, 0), children[index].LocalPosition);
    }
}
