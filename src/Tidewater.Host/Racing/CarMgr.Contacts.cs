/*
 * Turns physics callbacks into pushes, speed loss, hit point changes and racing events.
 * OnCollisionEnter2D separates the road edge from other cars; a car contact goes through
 * HandleCollisionSpeed and then HandleCollisionHp, while OnTriggerEnter2D deals with items and the
 * finish. These methods write only this car's own fields, and what befalls the other car goes out
 * as an event. Events run synchronously, so a handler may have changed fields or destroyed a car
 * before the next statement, and the order of events and tests matters.
 */
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Racing;

// Contacts and damage: road-edge scrapes, end-on and side hits, pushes by mass, speed loss, hit points,
// wrecks; items and the finish marker through triggers. Both sides of a contact handle it, each with its view.
public partial class CarMgr
{
    // Contact points of one horizontal (or vertical) edge come out of the solver a few ulps apart.
    private const float SameLine = 1e-4f;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var track = TrackMgr.inst;
        if (track is null)
            return;
        // With this flag set the script owns contacts: it gets the raw collision, and no push,
        // damage or further event follows.
        if (track.collisionEnterReturn)
        {
            DispaterRacingEvent(RacingEventType.collisionEnter, this, collision, 0f);
            return;
        }
        CollisionEnterExFunc(collision);
        // Tested after the event above because its handler may have destroyed this car. Types
        // above TrafficType take no push or damage from their own callback.
        if (carType > TrafficType || !IsAlive)
            return;
        var other = collision.SceneObject;
        if (other.Tag == TrackMgr.TrackTag)
        {
            if (isInvincible || isExpedite)
                return;
            // The sign of x picks the edge, taking the road as centred on x 0. The push is inward
            // at 1 unit per second for one step, so 0.02 units at a 0.02 s step.
            if (Transform.Position.X < 0)
            {
                DispaterRacingEvent(RacingEventType.huohua, this, 1f, -1f);
                SetOffsetPos(new Vector3(1, 0, 0) * Time.FixedDeltaTime);
            }
            else
            {
                DispaterRacingEvent(RacingEventType.huohua, this, 2f, -1f);
                SetOffsetPos(new Vector3(-1, 0, 0) * Time.FixedDeltaTime);
            }
            return;
        }
        var otherCar = other.GetComponent<CarMgr>();
        if (otherCar is null)
            return;
        HandleCollisionSpeed(collision, otherCar);
        HandleCollisionHp(collision, otherCar);
    }

    /// <summary>Raises <c>collisionEnterExFunc</c> when the track manager asks for it.</summary>
    public void CollisionEnterExFunc(Collision2D collision)
    {
        if (TrackMgr.inst is { collisionEnterExFunc: true })
            DispaterRacingEvent(RacingEventType.collisionEnterExFunc, this, collision, 0f);
    }

    /// <summary>Raises <c>triggerEnterExFunc</c> when the track manager asks for it.</summary>
    public void TriggerEnterExFunc(Collider2D other)
    {
        if (TrackMgr.inst is { triggerEnterExFunc: true })
            DispaterRacingEvent(RacingEventType.triggerEnterExFunc, this, other, 0f);
    }

    /// <summary>Push and speed loss of this car in a contact with <paramref name="otherCarMgr"/>; the lighter car is pushed further.</summary>
    public void HandleCollisionSpeed(Collision2D? c, CarMgr otherCarMgr)
    {
        var track = TrackMgr.inst;
        if (track is null || otherCarMgr is null || isInvincible || isExpedite)
            return;
        var other = otherCarMgr;
        // The other car's share of the total mass sets the push: with collisionOffset 0.4, own
        // mass 1 and other mass 3 this car moves 0.3, and the other, by the same sum, 0.1.
        var d = track.collisionOffset * other.mass / (other.mass + mass);
        var n = c?.ContactCount ?? 0;
        var p0 = n > 0 ? c!.GetContact(0).Point : Vector2.Zero;
        var p1 = n > 1 ? c!.GetContact(1).Point : Vector2.Zero;
        // Two points at one height lie on a horizontal edge, so the cars met front to rear; two at
        // one x met side by side. No contact record counts as end-on. Anything else, such as a
        // single point, gives no new push but still costs speed.
        var endOn = n == 0 || (n == 2 && MathF.Abs(p0.Y - p1.Y) <= SameLine);
        var side = !endOn && carType <= RivalType && n == 2 && MathF.Abs(p0.X - p1.X) <= SameLine;
        var pos = Transform.Position;
        if (endOn)
        {
            // The contact lies at or below this car's centre, so it was hit from behind: it is
            // pushed up the road and returns before the speed loss.
            if (n > 0 && pos.Y >= p0.Y)
            {
                SetOffsetPos(new Vector3(0, d, 0));
                MovePosition(offsetPos);
                return;
            }
            if (carType <= RivalType)
                DispaterRacingEvent(RacingEventType.zhuangji, this, other, 0f);
            offsetPos -= new Vector3(0, d, 0);
        }
        else if (side)
        {
            if (p0.X < pos.X)
            {
                DispaterRacingEvent(RacingEventType.huohua, this, 1f, (float)other.carType);
                SetOffsetPos(new Vector3(d, 0, 0));
            }
            else
            {
                DispaterRacingEvent(RacingEventType.huohua, this, 2f, (float)other.carType);
                offsetPos -= new Vector3(d, 0, 0);
            }
        }
        // Own mass over both masses plus the track's parameter: speed 100 with masses 1 and 3 and
        // parameter 0 drops to 25.
        currentSpeed = currentSpeed * mass / (other.mass + mass + track.colliderSpeedParam);
        DispaterRacingEvent(RacingEventType.jiansu, this, other, 0f);
        MovePosition(offsetPos);
    }

    /// <summary>Hit points and wrecks of this car in a contact with <paramref name="otherCarMgr"/> (the record is not used).</summary>
    public void HandleCollisionHp(Collision2D? c, CarMgr otherCarMgr)
    {
        var other = otherCarMgr;
        if (other is null)
            return;
        var otherHits = other.carType is TrafficType or HeavyTrafficType;
        switch (carType)
        {
            case TrafficType:
                // The car with less harm loses: at 3 against 5 only the 3 raises zhuanghui, and at
                // equal harm both do. Against HeavyTrafficType harm does not count.
                if (otherHits && (other.harm >= harm || other.carType == HeavyTrafficType))
                    DispaterRacingEvent(RacingEventType.zhuanghui, this, other, 0f);
                return;
            case PlayerType:
                if (other.carType > HeavyTrafficType)
                    return;
                // Protection skips only the subtraction; the tests below still run, so a protected
                // player with hit points left still raises zhuanghui for the traffic it hits.
                if (!isInvincible && !isExpedite)
                {
                    currentHp -= other.harm;
                    DispaterRacingEvent(RacingEventType.xueLiang, this, other, 0f);
                }
                // Read after xueLiang, so a handler that restores hit points there prevents the
                // end of the race.
                if (currentHp <= 0)
                {
                    DispaterRacingEvent(RacingEventType.zhuanghui, this, other, 0f);
                    DispaterRacingEvent(RacingEventType.jieshu, this, other, 0f);
                    return;
                }
                if (otherHits)
                    DispaterRacingEvent(RacingEventType.zhuanghui, other, this, 0f);
                return;
            case RivalType:
                if (otherHits)
                    DispaterRacingEvent(RacingEventType.zhuanghui, other, this, 0f);
                return;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var track = TrackMgr.inst;
        if (track is null)
            return;
        if (track.collisionEnterReturn)
        {
            DispaterRacingEvent(RacingEventType.triggerEnter, this, other, 0f);
            return;
        }
        TriggerEnterExFunc(other);
        if (!other.IsAlive || !IsAlive)
            return;
        // Turns an item back toward the middle at the road edge; HandelMoveUD applies
        // currentSpeedX on each step.
        if (carType == ItemType && other.SceneObject.Tag == TrackMgr.TrackTag)
            currentSpeedX = Transform.Position.X < 0 ? track.outfitSpeedX : -track.outfitSpeedX;
        if (track.collisionEnterReturn)
        {
            DispaterRacingEvent(RacingEventType.collisionEnter, this, other, 0f);
            return;
        }
        var otherCar = other.SceneObject.GetComponent<CarMgr>();
        if (otherCar is null)
            return;
        // The last argument is 1 at the finish and 0 when jieshu comes from lost hit points.
        if (otherCar.carType == FinishType)
            DispaterRacingEvent(RacingEventType.jieshu, this, otherCar, 1f);
        if (otherCar.carType == ItemType)
            DispaterRacingEvent(RacingEventType.daoju, this, otherCar, 0f);
    }
}
