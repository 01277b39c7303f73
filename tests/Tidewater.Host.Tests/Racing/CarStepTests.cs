/*
 * Checks what a car does in a step: speed and its conversion, steering, the rival's lane choice,
 * the search for cars ahead, fire damage, removal, script hooks and recovery from bad values. Some
 * tests call a single method, such as HandelSpeed, HandleAI or GetFrontCar, and read its result at
 * once. Others create their cars first and then call Run, which starts the race and advances it in
 * frames of 0.02 seconds. Expected figures are therefore per-step amounts, and the recorded event
 * strings show the order within a step.
 */
using System.Numerics;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Racing;

namespace Tidewater.Host.Tests.Racing;

public sealed class CarStepTests : IDisposable
{
    private readonly RaceFixture _f = new();

    public CarStepTests() => _f.Frames(1);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Cars are stepped once hasStart is set, so a test can place and change them beforehand. One
    /// frame gives one step.
    /// </summary>
    private void Run(int steps = 1)
    {
        _f.Track.hasStart = true;
        _f.Frames(steps);
    }

    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(2f, 2f)]
    public void Acceleration_time_of_zero_or_less_becomes_a_hundredth(float given, float kept)
    {
        var car = _f.Car("c", 2, new Vector2(0, 5), accelerationTime: given);
        Assert.Equal(kept, car.accelerationTime);
        // A second configuration must not take over: baseId stays 0 and not 9, carType stays 2 and
        // not 4.
        car.ConfigCar(9, 4, Vector3.One, 1, 1, 1, 1, 1, 1, 1, 1);
        Assert.Equal(0, car.baseId);
        Assert.Equal(2, car.carType);
    }

    /// <summary>
    /// The figures fit (speed / 10 + 10) / 3.6: 100 gives 20 / 3.6 = 5.556 and -500 gives -40 / 3.6
    /// = -11.111. Zero is a case of its own: it gives 0 rather than 2.778, and the script is not
    /// asked, which the call counter shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 5.5556f)]
    [InlineData(500f, 16.667f)]
    [InlineData(-500f, -11.111f)]
    public void Speed_converts_by_the_formula_when_the_script_does_not_answer(float speed, float expected)
    {
        var car = _f.Car("c", 2, new Vector2(0, 5));
        Assert.Equal(expected, car.ConvertSpeed(speed), 3);
        Assert.Equal(speed == 0 ? 0 : 1, (double)_f.Lua.GetGlobal("converts")!);
    }

    /// <summary>
    /// A string that reads as a number counts as one. Two results, other text, nil or a raised
    /// error fall back to the formula, which gives 5.5556 for 100.
    /// </summary>
    [Theory]
    [InlineData("function(s) return 7 end", 7f)]
    [InlineData("function(s) return '8.5' end", 8.5f)]
    [InlineData("function(s) return 7, 8 end", 5.5556f)]
    [InlineData("function(s) return 'fast' end", 5.5556f)]
    [InlineData("function(s) return nil end", 5.5556f)]
    [InlineData("function(s) error('no speeds today') end", 5.5556f)]
    public void The_scripts_conversion_wins_only_with_one_number(string convert, float expected)
    {
        var car = _f.Car("c", 2, new Vector2(0, 5));
        _f.Lua.DoString("convert = " + convert);
        Assert.Equal(expected, car.ConvertSpeed(100), 3);
    }

    /// <summary>
    /// A step adds 100 / 1 x 0.02 = 2. The cap is tested before adding, so 499.5 still rises to
    /// 501.5 and would come down on a later step, as 520 does. With the boost on, a speed above the
    /// cap is left alone.
    /// </summary>
    [Theory]
    [InlineData(490f, false, 492f)]
    [InlineData(500f, false, 500f)]
    [InlineData(520f, false, 500f)]
    [InlineData(520f, true, 520f)]
    [InlineData(499.5f, false, 501.5f)]
    public void Speed_rises_by_a_hundred_per_acceleration_time_and_is_brought_back_to_the_cap(float from, bool boost, float to)
    {
        var car = _f.Car("p", 0, new Vector2(0, 3), maxSpeed: 500, accelerationTime: 1);
        car.currentSpeed = from;
        car.isExpedite = boost;
        car.HandelSpeed();
        Assert.Equal(to, car.currentSpeed, 3);
        // The player's converted speed is also the speed of the road.
        Assert.Equal(car.ConvertSpeed(to), _f.Track.speed, 3);
    }

    [Fact]
    public void The_players_step_reports_speed_distance_and_track_position_in_that_order()
    {
        _f.Car("p", 0, new Vector2(0, 3), maxSpeed: 360, accelerationTime: 0.01f);
        // The traffic car is there to show that it reports none of these three events; the
        // expected list names only p.
        _f.Car("t", 2, new Vector2(0, 12), maxSpeed: 100);
        Run(2);
        var got = _f.Got(RacingEventType.sudu, RacingEventType.licheng, RacingEventType.jiazai);
        // The first step: 0 + 10000 × 0.02 = 200 units, 200 / 3.6 × 0.02 = 1.111 m, track not moved yet.
        // The second is not capped yet (400), and the road has moved by 8.333 × 0.02.
        Assert.Equal(["0(p,200,0)", "3(p,1.111,0)", "6(p,0,0)", "0(p,400,0)", "3(p,3.333,0)", "6(p,-0.1667,0)"], got);
        // The speed of 400 is now above the cap of 360, so this step sets it back instead of
        // adding another 200.
        Run(1);
        Assert.Equal("0(p,360,0)", _f.Got(RacingEventType.sudu)[^1]);
    }

    [Fact]
    public void An_oncoming_car_keeps_a_negative_speed_and_stands_turned_about_its_x_axis()
    {
        var car = _f.Car("o", 2, new Vector2(1, 15), maxSpeed: 300, direction: 1);
        Run(3);
        // Full speed is reached at once; ramping up with an acceleration time of 1 would give only
        // 6 in three steps.
        Assert.Equal(-300, car.currentSpeed);
        Assert.Equal(-1, car.Transform.Up.Y, 3);
        // The road stands still, so it falls at its own converted speed.
        Assert.Equal(15 + 3 * 0.02f * CarMgr.Formula(-300), car.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_touch_without_a_moved_phase_neither_steers_nor_reports()
    {
        var car = _f.Car("p", 0, new Vector2(0, 3));
        Run(1);
        _f.Input.TouchDown(0, new Vector2(500, 500));
        // The finger is held for two frames without moving, and released for two more, so both the
        // hold and the release are covered.
        _f.Frames(2);
        _f.Input.TouchUp(0);
        _f.Frames(2);
        Assert.Empty(_f.Got(RacingEventType.yidong));
        Assert.Equal(0, car.Transform.Position.X, 4);
    }

    [Fact]
    public void A_drag_across_the_whole_screen_moves_the_car_across_the_road_width_times_the_gain()
    {
        var car = _f.Car("p", 0, new Vector2(0, 3));
        _f.Track.moveLRRate = 0.5f;
        Run(1);
        _f.Input.TouchDown(0, new Vector2(0, 500));
        _f.Frames(1);
        _f.Input.TouchMove(0, new Vector2(540, 500));
        _f.Frames(1);
        _f.Input.TouchMove(0, new Vector2(1080, 500));
        // The second of these frames brings no new movement and must not add a third event.
        _f.Frames(2);
        // Half the screen each time: 5.4 × 1024 / 1080 × 0.5.
        Assert.Equal(["10(p,2.56,0)", "10(p,2.56,0)"], _f.Got(RacingEventType.yidong));
        Assert.Equal(5.12f, car.Transform.Position.X, 3);
    }

    [Fact]
    public void The_boost_lifts_the_player_in_one_step_and_it_sinks_back_slowly_to_rest()
    {
        var car = _f.Car("p", 0, new Vector2(0, 3));
        car.isExpedite = true;
        Run(2);
        Assert.Equal(_f.Track.expediteCarY, car.Transform.Position.Y, 3);
        car.isExpedite = false;
        var ys = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            _f.Frames(1);
            ys.Add(car.Transform.Position.Y);
        }
        // Pairs each height with the next, so a positive value is a drop. The range allows no rise
        // beyond rounding and no drop larger than the sinking speed times one step.
        var drops = ys.Zip(ys.Skip(1), (a, b) => a - b).ToArray();
        Assert.All(drops, d => Assert.InRange(d, -1e-4f, _f.Track.expediteDownSpeed * 0.02f + 1e-4f));
        Assert.InRange(ys[^1], 3 - 1e-4f, 3.1f);
    }

    /// <summary>
    /// The cars start 9 apart, so a reach of 0 or 3 does nothing. With a reach of 20, ten steps at
    /// speed 1 slide the car 10 x 0.02 x 1 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 0f)]
    [InlineData(20, 0.2f)]
    public void Approach_steering_slides_toward_the_player_only_within_reach(int approachDis, float slid)
    {
        _f.Car("p", 0, new Vector2(2, 3));
        var t = _f.Car("t", 2, new Vector2(0, 12), maxSpeed: 0, approachSpeed: 1, approachDis: approachDis);
        Run(10);
        Assert.Equal(slid, t.Transform.Position.X, 3);
    }

    [Fact]
    public void Approach_steering_never_passes_the_player()
    {
        _f.Car("p", 0, new Vector2(0.05f, 3));
        // One step could cover 5 x 0.02 = 0.1, twice the gap of 0.05, so the slide has to stop at
        // the player's x.
        var t = _f.Car("t", 2, new Vector2(0, 6), maxSpeed: 0, approachSpeed: 5, approachDis: 20);
        Run(10);
        Assert.Equal(0.05f, t.Transform.Position.X, 4);
    }

    /// <summary>
    /// In the last row the blocking car's right side is at 3.8 + 0.5 = 4.3 and the road edge begins
    /// at 4.62, which leaves 0.32 for a car 1 wide.
    /// </summary>
    public static TheoryData<float, float[], float, float> Lanes => new()
    {
        // rival x, blocking car x (first) and further cars as x,y pairs, expected move per step
        { 0.5f, [0f, 8f], 0f, 0.04f },     // both lanes open, right of the blocking car: right
        { -0.5f, [0f, 8f], 0f, -0.04f },   // left of it: left
        { 0f, [0f, 8f], 0f, -0.04f },      // same x: left
        { 0f, [0f, 8f, 2f, 10f], 0f, -0.04f }, // right lane holds a higher car: closed, go left
        { 0f, [0f, 8f, -2f, 6f], 0f, 0.04f },  // left lane holds a lower car: closed, go right
        { 0f, [0f, 8f, -2f, 6f, 2f, 10f], 0f, 0f }, // both closed: stay
        { 3.5f, [3.8f, 8f], 0f, -0.04f },  // no room right of a car by the right edge
    };

    [Theory]
    [MemberData(nameof(Lanes))]
    public void The_rival_passes_a_blocking_car_on_the_open_side(float rivalX, float[] cars, float unused, float move)
    {
        _ = unused;
        _f.Edges();
        var rival = _f.Car("r", 1, new Vector2(rivalX, 3), maxSpeed: 0);
        for (var i = 0; i < cars.Length; i += 2)
            _f.Car("t" + i, 2, new Vector2(cars[i], cars[i + 1]), maxSpeed: 0);
        // Called directly with no frame after it, so the sideways move is still waiting in
        // OffsetPos and the position has not changed.
        rival.HandleAI();
        Assert.Equal(move, rival.OffsetPos.X, 4);
    }

    /// <summary>
    /// The limits fit a margin of 3 around the visible height. A 1080 x 1920 screen showing a road
    /// 10.24 wide is 1920 x 10.24 / 1080 = 18.204 high, so the upper limit is about 21.204 and the
    /// lower one -3.
    /// </summary>
    [Theory]
    [InlineData(-3.01f, 0f)]
    [InlineData(-2.99f, -0.04f)]
    [InlineData(21.2f, -0.04f)]
    [InlineData(21.3f, 0f)]
    public void The_rival_thinks_only_within_the_margin_around_the_screen(float y, float move)
    {
        _f.Edges();
        var rival = _f.Car("r", 1, new Vector2(0, y), maxSpeed: 0);
        _f.Car("t", 2, new Vector2(0, y + 5), maxSpeed: 0);
        rival.HandleAI();
        Assert.Equal(move, rival.OffsetPos.X, 4);
    }

    [Fact]
    public void Without_road_edges_the_rival_stays_in_its_lane()
    {
        // Edges is not called here. With them, a blocking car at the same x would send the rival
        // left by 0.04.
        var rival = _f.Car("r", 1, new Vector2(0, 3), maxSpeed: 0);
        _f.Car("t", 2, new Vector2(0, 8), maxSpeed: 0);
        rival.HandleAI();
        Assert.Equal(0, rival.OffsetPos.X);
    }

    /// <summary>
    /// The sideways comparison is strict: a distance of exactly 1.05 is outside on both sides. When
    /// nothing is found the list is empty and the nearest car is null.
    /// </summary>
    [Theory]
    [InlineData(1.05f, false)]
    [InlineData(1.0499f, true)]
    [InlineData(-1.0499f, true)]
    [InlineData(-1.05f, false)]
    public void A_car_exactly_at_the_reach_is_not_found(float x, bool found)
    {
        var p = _f.Car("p", 0, new Vector2(0, 3));
        _f.Car("t", 2, new Vector2(x, 8), maxSpeed: 0);
        var list = p.GetFrontCar(new Vector3(0, 4, 0), 1, 10, out var nearest);
        Assert.Equal(found, list.Count == 1);
        Assert.Equal(found, nearest is not null);
    }

    [Fact]
    public void The_front_search_skips_items_markers_cars_without_a_box_and_itself_and_picks_the_lowest()
    {
        var p = _f.Car("p", 0, new Vector2(0, 3));
        _f.Car("high", 2, new Vector2(0, 12), maxSpeed: 0);
        _f.Car("low", 3, new Vector2(0.3f, 7), maxSpeed: 0);
        // This item, the finish marker and the car without a box stand at 6, below "low" at 7, so
        // any of them would be picked as nearest if the search did not skip it.
        _f.Car("item", 4, new Vector2(0, 6));
        _f.Car("finish", 6, new Vector2(0, 6));
        var bare = _f.Car("bare", 2, new Vector2(0, 6), maxSpeed: 0);
        // Removed immediately, so the box is already gone when the search below runs.
        EngineObject.DestroyImmediate(bare.GetComponent<Tidewater.Engine.Physics.BoxCollider2D>());
        var list = p.GetFrontCar(new Vector3(0, 2, 0), 1, 20, out var nearest);
        // The list is not sorted by height: "high" comes first, as it was created first. Only the
        // out value picks the lowest.
        Assert.Equal(["high", "low"], list.Select(c => c.SceneObject.Name));
        Assert.Equal("low", nearest!.SceneObject.Name);
    }

    [Fact]
    public void Fire_damages_traffic_in_the_zone_and_reports_zero_to_the_rest_and_repeats_the_wreck()
    {
        var p = _f.Car("p", 0, new Vector2(0, 3), maxSpeed: 0);
        _f.Car("in", 2, new Vector2(0, 8), maxSpeed: 0, maxHp: 15);
        _f.Car("out", 3, new Vector2(3, 8), maxSpeed: 0);
        p.isFire = true;
        Run(3);
        // Fire takes 10 a step from 15 health, so the first step leaves the car alive and the
        // second wrecks it. The third step still hits it and reports the wreck again. The last
        // parameter of 7 is 1 here, where a wreck by contact gives 0.
        Assert.Equal(["11(in,p,10)", "11(out,p,0)", "11(in,p,10)", "7(in,p,1)", "11(out,p,0)", "11(in,p,10)", "7(in,p,1)", "11(out,p,0)"],
            _f.Got(RacingEventType.xuetiao, RacingEventType.zhuanghui));
    }

    [Fact]
    public void Traffic_below_the_margin_is_destroyed_on_the_next_step_but_the_players_cars_are_not()
    {
        // Just above the limit of -3: it passes the check in the first step, is then carried below
        // by the road in that same step, and is caught by the check in the next one. The item at
        // -3.5 goes in the first step.
        var t = _f.Car("t", 2, new Vector2(0, -2.99f), maxSpeed: 0);
        var item = _f.Car("i", 4, new Vector2(0, -3.5f));
        var p = _f.Car("p", 0, new Vector2(0, -10));
        p.initPos = new Vector3(0, -10, 0);
        var r = _f.Car("r", 1, new Vector2(0, -10), maxSpeed: 0);
        _f.Track.speed = 1; // The road runs; traffic at speed 0 falls behind at 1 a second.
        Run(1);
        Assert.False(item.IsAlive);
        Assert.True(t.IsAlive);
        Assert.True(t.Transform.Position.Y < -3);
        _f.Frames(1);
        Assert.False(t.IsAlive);
        Assert.True(p.IsAlive);
        Assert.True(r.IsAlive);
    }

    [Fact]
    public void With_the_step_hook_every_car_reports_and_nothing_else_happens()
    {
        var p = _f.Car("p", 0, new Vector2(0, 3));
        _f.Car("t", 2, new Vector2(0, 8));
        _f.Track.fixedUpdateReturn = true;
        Run(2);
        Assert.Equal(0, p.currentSpeed);
        // The unfiltered list shows that the hook replaces the whole step: one event per car and
        // step, with no speed, distance or position reports.
        Assert.Equal(["-1(p,0,0)", "-1(t,0,0)", "-1(p,0,0)", "-1(t,0,0)"], _f.Got());
    }

    [Fact]
    public void The_pre_step_and_lane_hooks_report_before_the_step_runs()
    {
        _f.Car("t", 2, new Vector2(0, 8), maxSpeed: 0);
        _f.Track.fixedUpdateExFunc = true;
        _f.Track.HandleAIReturn = true;
        Run(1);
        Assert.Equal(["-4(t,0,0)", "-7(t,0,0)"], _f.Got());
    }

    [Fact]
    public void A_script_that_raises_in_an_event_handler_is_logged_and_the_race_goes_on()
    {
        var p = _f.Car("p", 0, new Vector2(0, 3), accelerationTime: 1);
        // The recorder stores an event before it calls onEvent, so the failing handler loses no
        // records. It fails on event 0, the speed report, and the distance report later in the
        // same step must still arrive five times.
        _f.Lua.DoString("onEvent = function(n) if n == 0 then error('handler broke') end end");
        Run(5);
        Assert.True(_f.Log.Contains(Tidewater.Engine.Logging.LogLevel.Error, "handler broke"));
        // Five steps of 100 / 1 x 0.02 = 2 give 10, so the error skipped no acceleration.
        Assert.Equal(10, p.currentSpeed, 3);
        Assert.Equal(5, _f.Got(RacingEventType.licheng).Length);
    }

    [Fact]
    public void NaN_from_a_script_is_put_back_and_the_car_keeps_driving()
    {
        var p = _f.Car("p", 0, new Vector2(0, 3), accelerationTime: 1);
        Run(1);
        p.currentSpeed = float.NaN;
        // Written after ConfigCar, so the correction of times of zero or less made there does not
        // cover this value.
        p.accelerationTime = -1;
        _f.Frames(1);
        Assert.True(float.IsFinite(p.currentSpeed));
        // The road takes its speed from the player, so a NaN left in the car would spread to the
        // track.
        Assert.True(float.IsFinite(_f.Track.speed));
        Assert.True(_f.Log.Contains(Tidewater.Engine.Logging.LogLevel.Warning, "currentSpeed NaN"));
    }
}
