/*
 * Checks what a contact does to a car: the events it raises, its health, its speed and the push
 * stored in OffsetPos. xUnit makes a new instance per test, so a test starts with its own fixture,
 * with road edges added and one frame run before any car exists. Tests then either place boxes so
 * that they overlap and run a frame, or call HandleCollisionHp and HandleCollisionSpeed directly
 * on cars that stand apart. Results are read from the cars and from the event strings the
 * fixture's script records.
 */
using System.Numerics;
using Tidewater.Host.Racing;

namespace Tidewater.Host.Tests.Racing;

public sealed class CarContactTests : IDisposable
{
    private readonly RaceFixture _f = new();

    public CarContactTests()
    {
        _f.Edges();
        _f.Frames(1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Filter for Got. It leaves out the events that come from stepping, such as sudu, licheng,
    /// jiazai and yidong, so a test that starts the race can still compare the whole list.
    /// </summary>
    private static readonly RacingEventType[] Contacts =
        [RacingEventType.huohua, RacingEventType.zhuangji, RacingEventType.xueLiang, RacingEventType.jieshu,
         RacingEventType.zhuanghui, RacingEventType.jiansu, RacingEventType.daoju, RacingEventType.collisionEnter,
         RacingEventType.triggerEnter, RacingEventType.collisionEnterExFunc, RacingEventType.triggerEnterExFunc];

    [Fact]
    public void A_rear_end_hit_pushes_the_upper_car_up_and_the_lower_one_down_and_slows_only_the_lower()
    {
        // Boxes are 1 x 2, so the upper side of p at 3 + 1 = 4 overlaps the lower side of t at 4.9
        // - 1 = 3.9.
        var p = _f.Car("p", 0, new Vector2(0, 3), maxSpeed: 0, harm: 0);
        var t = _f.Car("t", 2, new Vector2(0, 4.9f), maxSpeed: 0, harm: 10);
        p.currentSpeed = 200;
        t.currentSpeed = 100;
        _f.Frames(1);

        // The order counts here: p reports the hit, the slowdown and the health loss before t
        // reports its wreck.
        Assert.Equal(["2(p,t,0)", "8(p,t,0)", "4(p,t,0)", "7(t,p,0)"], _f.Got(Contacts));
        Assert.Equal(-0.15f, p.OffsetPos.Y, 4);
        Assert.Equal(0.15f, t.OffsetPos.Y, 4);
        // With equal masses the lower car keeps half its speed, 200 x 100 / (100 + 100) = 100,
        // while t keeps the 100 it had.
        Assert.Equal(100, p.currentSpeed, 3);
        Assert.Equal(100, t.currentSpeed, 3);
        Assert.Equal(90, p.currentHp);
    }

    [Fact]
    public void A_side_swipe_sparks_and_pushes_the_player_away_while_traffic_only_slows()
    {
        var p = _f.Car("p", 0, new Vector2(0, 3), maxSpeed: 0);
        var t = _f.Car("t", 2, new Vector2(0.95f, 3), maxSpeed: 0);
        p.currentSpeed = 200;
        t.currentSpeed = 200;
        _f.Frames(1);

        // Sorted with the spark first and the rest by text, so the test fixes which events come
        // but not which car is handled first.
        Assert.Equal(["1(p,2,2)", "4(p,t,0)", "7(t,p,0)", "8(p,t,0)", "8(t,p,0)"], _f.Got(Contacts).OrderBy(g => g[0] == '1' ? 0 : 1).ThenBy(g => g).ToArray());
        Assert.Equal(-0.15f, p.OffsetPos.X, 4);
        Assert.Equal(0, t.OffsetPos.X, 4);
        Assert.Equal(0, t.OffsetPos.Y, 4);
        Assert.Equal(100, t.currentSpeed, 3);
    }

    /// <summary>
    /// A height of 25 puts the car beside the edges, which hang on the third road slot. The left
    /// edge's inner side is at -4.87 + 0.25 = -4.62, and a car at -4.3 reaches -4.8. The first
    /// parameter tells the side: 1 for left, 2 for right.
    /// </summary>
    [Theory]
    [InlineData(-4.3f, false, "1(p,1,-1)", 0.02f)]
    [InlineData(4.3f, false, "1(p,2,-1)", -0.02f)]
    [InlineData(-4.3f, true, null, 0f)]
    public void The_road_edge_sparks_and_nudges_toward_the_centre_unless_invincible(float x, bool invincible, string? spark, float nudge)
    {
        var p = _f.Car("p", 0, new Vector2(x, 25), maxSpeed: 0);
        p.isInvincible = invincible;
        _f.Frames(1);
        Assert.Equal(spark is null ? [] : [spark], _f.Got(Contacts));
        Assert.Equal(nudge, p.OffsetPos.X, 4);
    }

    [Fact]
    public void An_invincible_player_loses_nothing_but_still_wrecks_the_traffic_it_hits()
    {
        var p = _f.Car("p", 0, new Vector2(0, 3), maxSpeed: 0);
        var t = _f.Car("t", 2, new Vector2(0, 4.9f), maxSpeed: 0, harm: 30);
        p.isInvincible = true;
        p.currentSpeed = 200;
        _f.Frames(1);
        // Keeps the events p raises itself and the wreck of t. Other events of t, such as its
        // slowdown, are not judged here.
        Assert.Equal(["7(t,p,0)"], _f.Got(Contacts).Where(g => g.Contains("(p", StringComparison.Ordinal) || g.StartsWith("7(t,p", StringComparison.Ordinal)));
        Assert.Equal(200, p.currentSpeed);
        Assert.Equal(100, p.currentHp);
        Assert.Equal(0, p.OffsetPos.Y);
    }

    [Fact]
    public void A_lethal_hit_ends_the_race_and_the_other_car_is_not_wrecked()
    {
        var p = _f.Car("p", 0, new Vector2(0, 3), maxHp: 10);
        var t = _f.Car("t", 2, new Vector2(0, 9), harm: 10);
        // The cars stand 6 apart and no frame runs, so this call is the only source of events.
        // Harm 10 uses up all 10 health, and the wreck reported is that of p, not of t.
        p.HandleCollisionHp(null, t);
        Assert.Equal(["4(p,t,0)", "7(p,t,0)", "5(p,t,0)"], _f.Got());
        Assert.Equal(0, p.currentHp);
    }

    /// <summary>
    /// Between two traffic cars, one is wrecked when the other's harm is at least its own: with 5
    /// against 8 only the first goes, with 5 against 5 both do. Type 3 overrides this, so harm 9
    /// does not save a car from a heavy one with harm 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 2, 5f, 2, true, true)]
    [InlineData(5f, 2, 8f, 2, true, false)]
    [InlineData(9f, 2, 1f, 3, true, false)]
    [InlineData(1f, 3, 9f, 2, false, true)]
    public void Traffic_wrecks_by_harm_and_a_heavy_car_wrecks_whatever_it_touches(float harmA, int kindA, float harmB, int kindB, bool aWrecked, bool bWrecked)
    {
        var a = _f.Car("a", kindA, new Vector2(-2, 9), harm: harmA);
        var b = _f.Car("b", kindB, new Vector2(2, 9), harm: harmB);
        a.HandleCollisionHp(null, b);
        b.HandleCollisionHp(null, a);
        var wrecked = _f.Got(RacingEventType.zhuanghui);
        Assert.Equal(aWrecked, wrecked.Contains("7(a,b,0)"));
        Assert.Equal(bWrecked, wrecked.Contains("7(b,a,0)"));
        Assert.Equal((aWrecked ? 1 : 0) + (bWrecked ? 1 : 0), wrecked.Length);
    }

    [Fact]
    public void A_heavy_car_handles_no_contact_itself_but_wrecks_the_traffic_car_it_touches()
    {
        // The traffic car has far more harm, 50 against 1, so its wreck can only come from the
        // other car's type.
        _f.Car("t", 2, new Vector2(0, 9), maxSpeed: 0, harm: 50);
        var h = _f.Car("h", 3, new Vector2(0, 10.9f), maxSpeed: 0, harm: 1);
        h.currentSpeed = 100;
        _f.Frames(1);
        Assert.Equal(["7(t,h,0)", "8(t,h,0)"], _f.Got(Contacts).OrderBy(g => g).ToArray());
        Assert.Equal(100, h.currentSpeed);
        Assert.Equal(0, h.OffsetPos.Y);
    }

    /// <summary>
    /// The push is 0.3 x other / (own + other), for example 0.3 x 300 / 400 = 0.225. The speed kept
    /// is own / (own + other + param), for example 100 / (100 + 100 + 200) = 0.25. The parameter
    /// changes the speed only; the push in that row stays 0.15.
    /// </summary>
    [Theory]
    [InlineData(100f, 300f, 0f, 0.225f, 0.25f)]
    [InlineData(300f, 100f, 0f, 0.075f, 0.75f)]
    [InlineData(100f, 100f, 200f, 0.15f, 0.25f)]
    public void Pushes_and_speed_loss_go_by_mass(float own, float other, float param, float push, float kept)
    {
        var a = _f.Car("a", 0, new Vector2(-2, 3), mass: own);
        var b = _f.Car("b", 2, new Vector2(2, 9), mass: other);
        _f.Track.colliderSpeedParam = param;
        a.currentSpeed = 400;
        // Without contact points the contact counts as the car's upper edge hitting something.
        a.HandleCollisionSpeed(null, b);
        Assert.Equal(-push, a.OffsetPos.Y, 4);
        Assert.Equal(400 * kept, a.currentSpeed, 2);
        Assert.Equal(["2(a,b,0)", "8(a,b,0)"], _f.Got());
    }

    [Fact]
    public void The_contact_hook_replaces_the_handling_and_the_pre_hook_precedes_it()
    {
        var p = _f.Car("p", 0, new Vector2(0, 3), maxSpeed: 0);
        _f.Car("t", 2, new Vector2(0, 4.9f), maxSpeed: 0);
        _f.Track.collisionEnterReturn = true;
        _f.Frames(1);
        // The record shows as the other object; the map camera's view box is a trigger the cars sit in.
        Assert.Equal(["-2(p,t,0)", "-2(t,p,0)"], _f.Got(Contacts).Where(g => !g.Contains("Main Camera", StringComparison.Ordinal)).OrderBy(g => g).ToArray());
        Assert.Equal(100, p.currentHp);

        _f.ClearGot();
        _f.Track.collisionEnterReturn = false;
        _f.Track.collisionEnterExFunc = true;
        // The first pair is still in the scene at x = 0, so the second stands at x = 3, clear of
        // it, and makes a new contact.
        var q = _f.Car("q", 0, new Vector2(3, 3), maxSpeed: 0);
        _f.Car("u", 2, new Vector2(3, 4.9f), maxSpeed: 0);
        _f.Frames(1);
        var got = _f.Got(Contacts);
        Assert.Equal("-5(q,u,0)", got.First(g => g.Contains("(q", StringComparison.Ordinal)));
        Assert.Contains("2(q,u,0)", got);
    }

    [Theory]
    [InlineData(-4.6f, -7f, 3f)]
    [InlineData(4.6f, 7f, -3f)]
    public void An_item_turns_back_toward_the_centre_at_a_road_edge(float x, float drifting, float after)
    {
        var item = _f.Car("i", 4, new Vector2(0, 25));
        // The first frame sets the item's sideways speed from the track, so the test's own drift
        // has to be written after it.
        _f.Frames(1);
        Assert.Equal(_f.Track.outfitSpeedX, item.currentSpeedX);
        item.currentSpeedX = drifting;
        item.Transform.Position = new Vector3(x, 25, 0);
        _f.Frames(1);
        // The turn sets a new speed of 3 toward the centre; it does not mirror the 7 the item came
        // with.
        Assert.Equal(after, item.currentSpeedX);
    }

    [Fact]
    public void Passing_through_an_item_reports_it_once_and_the_item_reports_nothing_for_the_player()
    {
        _f.Car("p", 0, new Vector2(0, 3), maxSpeed: 0);
        var item = _f.Car("i", 4, new Vector2(0, 6.5f));
        _f.Track.hasStart = true;
        _f.Frames(1);
        // Stops the sideways drift the first frame gave the item, so that it comes down in the
        // player's lane. The following 60 frames cover 1.2 seconds, enough for it to pass through,
        // and must give one event in total.
        item.currentSpeedX = 0;
        _f.Frames(60);
        Assert.Equal(["9(p,i,0)"], _f.Got(Contacts));
    }

    [Fact]
    public void Touching_the_finish_marker_ends_the_race_for_whoever_touches_it()
    {
        _f.Car("p", 0, new Vector2(0, 3), maxSpeed: 0);
        _f.Car("f", 6, new Vector2(0, 4.5f), size: new Vector2(10, 1));
        _f.Frames(1);
        // The last parameter is 1 for the finish, where a lethal hit ends the race with 0.
        Assert.Equal(["5(p,f,1)"], _f.Got(Contacts));
    }
}
