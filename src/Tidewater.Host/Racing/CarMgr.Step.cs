/*
 * Advances one car by one fixed step. FixedUpdate runs the handlers in a fixed order; the movement
 * handlers gather their shifts in offsetPos, which is applied once at the end and then cleared.
 * Cars are coupled through the track manager: the player's SetSpeed writes track.speed, and
 * HandelMoveUD of rivals and traffic subtracts it to get their motion on screen. HandleAI and
 * HandleFire look for cars with the front-car search and reuse two lists. Script handlers run
 * inside these calls and can change public fields between stages.
 */
using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Racing;

// The per-step pipeline: speed, touch steering, scrolling, approach steering, the rival's lane logic,
// fire; their sum goes to the body as one move.
public partial class CarMgr
{
    /// <summary>
    /// Kept between steps to spare allocations; each search clears the list it is given. Two are
    /// needed because HandleFire still reads the first while filling the second.
    /// </summary>
    private readonly List<CarMgr> m_found = new();
    private readonly List<CarMgr> m_probe = new();

    protected override void FixedUpdate()
    {
        var track = TrackMgr.inst;
        if (track is null)
            return;
        if (track.fixedUpdateReturn)
        {
            DispaterRacingEvent(RacingEventType.fixedUpdate, this, 0f, 0f);
            return;
        }
        // Comes before the start test, so the script hears this event even while the race has not
        // started or the car has no config.
        StepExFunc();
        if (!track.hasStart || !hasConfig)
            return;
        CheckFields();
        HandelSpeed();
        HandelMoveLR();
        HandelMoveUD();
        HandleApproach();
        HandleAI();
        HandleFire();
        // A handler called by the stages above may have destroyed this car, and then its body must
        // not be moved.
        if (!IsAlive)
            return;
        MovePosition(offsetPos);
        offsetPos = Vector3.Zero;
    }

    /// <summary>Raises <c>fixUpdateExFunc</c> when the track manager asks for it.</summary>
    public void StepExFunc()
    {
        if (TrackMgr.inst is { fixedUpdateExFunc: true })
            DispaterRacingEvent(RacingEventType.fixUpdateExFunc, this, 0f, 0f);
    }

    private static float Dt => Time.FixedDeltaTime;

    /// <summary>Speeds up toward <see cref="maxSpeed"/>, 100 units per <see cref="accelerationTime"/>; items keep theirs.</summary>
    public void HandelSpeed()
    {
        if (carType == ItemType)
            return;
        // Works on the magnitude and puts the sign back at the end, since direction 1 runs at
        // negative speed. With accelerationTime 2 and a 0.02 s step, -50 becomes -51.
        var s = MathF.Abs(currentSpeed);
        // The gain may overshoot by less than one step's worth, and the next step cuts it back:
        // with maxSpeed 100, 99.5 goes to 100.5 and then to 100. During isExpedite a speed above
        // the maximum is kept.
        if (s < maxSpeed)
            s += 100f / accelerationTime * Dt;
        else if (!isExpedite)
            s = maxSpeed;
        SetSpeed(direction == 1 ? -s : s);
    }

    /// <summary>Sets the speed; the player's car also drives the road, counts metres and reports both.</summary>
    public void SetSpeed(float speed)
    {
        currentSpeed = speed;
        if (carType != PlayerType)
            return;
        var track = TrackMgr.inst;
        if (track is not null)
            track.speed = ConvertSpeed(currentSpeed);
        // Takes the speed as km/h, unlike ConvertSpeed for the road: 72 is 20 metres per second,
        // or 0.4 metres in a 0.02 s step.
        distance += Dt * (currentSpeed / 3600f * 1000f);
        DispaterRacingEvent(RacingEventType.sudu, this, currentSpeed, 0f);
        DispaterRacingEvent(RacingEventType.licheng, this, distance, 0f);
        // Checked again because the handlers of the two events above may have destroyed the track.
        if (track is not null && track.IsAlive)
            DispaterRacingEvent(RacingEventType.jiazai, this, track.Transform.Position.Y, 0f);
    }

    /// <summary>Touch steering of the player's car: the first touch's sideways drag, scaled to the road width.</summary>
    public void HandelMoveLR()
    {
        if (carType != PlayerType || Input.TouchCount == 0)
            return;
        var track = TrackMgr.inst;
        if (track is null)
            return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
            lastPos = touch.Position;
        // Any phase but Moved only resets the reference point, so the next drag is measured from
        // here and the car does not jump.
        if (touch.Phase != TouchPhase.Moved)
        {
            lastPos = touch.Position;
            return;
        }
        currentPos = touch.Position;
        // At 100 pixels per unit, a drag across the full screen moves the car one road width at
        // rate 1. With trackWidth 640 and a 1280 pixel screen, 128 pixels give 0.64 units.
        var dx = (currentPos.X - lastPos.X) / 100f * track.trackWidth / Math.Max(1, Screen.Width) * track.moveLRRate;
        SetOffsetPos(new Vector3(dx, 0, 0));
        lastPos = currentPos;
        DispaterRacingEvent(RacingEventType.yidong, this, dx, 0f);
    }

    /// <summary>Up and down: items drift, the player's car holds its height (or the boost height), the rest moves relative to the road.</summary>
    public void HandelMoveUD()
    {
        var track = TrackMgr.inst;
        if (track is null)
            return;
        var dt = Dt;
        var y = Transform.Position.Y;
        if (carType == ItemType)
        {
            SetOffsetPos(new Vector3(currentSpeedX * dt, -track.outfitSpeedY * dt, 0));
        }
        else if (carType == PlayerType)
        {
            if (isExpedite)
            {
                // The boost height is reached in a single step; gaps up to 0.1 are left alone.
                var gap = track.expediteCarY - y;
                if (MathF.Abs(gap) > 0.1f)
                    SetOffsetPos(new Vector3(0, gap, 0));
            }
            else
            {
                var gap = initPos.Y - y;
                // Only the way down is limited: a gap of -2 with expediteDownSpeed 5 and a 0.02 s
                // step moves -0.1, while a car below its height closes the whole gap at once.
                if (MathF.Abs(gap) > 0.1f)
                    SetOffsetPos(new Vector3(0, MathF.Max(gap, -track.expediteDownSpeed * dt), 0));
            }
        }
        else
        {
            SetOffsetPos(new Vector3(0, (ConvertSpeed(currentSpeed) - track.speed) * dt, 0));
        }
    }

    /// <summary>Traffic within <see cref="approachDis"/> of the player slides toward the player's x, never past it.</summary>
    public void HandleApproach()
    {
        // Lets through each type from TrafficType up, so an approachDis of 0 is what switches the
        // slide off for a car.
        if (carType < TrafficType || approachDis <= 0)
            return;
        var player = TrackMgr.inst?.player;
        if (player is null)
            return;
        var pp = player.Transform.Position;
        var own = Transform.Position;
        if (Vector3.Distance(pp, own) > approachDis)
            return;
        var gap = pp.X - own.X;
        // Limited by the gap so the car does not swing around the player's x: speed 2 at 0.02 s
        // would give 0.04, but a gap of 0.03 moves it 0.03.
        var step = gap > 0 ? MathF.Min(approachSpeed * Dt, gap) : gap < 0 ? MathF.Max(-approachSpeed * Dt, gap) : 0f;
        SetOffsetPos(new Vector3(step, 0, 0));
    }

    /// <summary>The rival's lane change: past a car ahead on whichever side has room and a free lane.</summary>
    public void HandleAI()
    {
        var track = TrackMgr.inst;
        if (track is null)
            return;
        // Stands before the type test, so with this flag set cars of other types raise handleAI
        // too.
        if (track.HandleAIReturn)
        {
            DispaterRacingEvent(RacingEventType.handleAI, this, 0f, 0f);
            return;
        }
        if (carType != RivalType)
            return;
        var left = track.leftTrackBC;
        var right = track.rightTrackBC;
        if (left is null || right is null || !left.IsAlive || !right.IsAlive)
            return;
        var pos = Transform.Position;
        if (pos.Y < -track.limitY || pos.Y > track.screenViewHeight + track.limitY)
            return;
        var box = GetComponent<BoxCollider2D>();
        if (box is null)
            return;
        var scale = Transform.LossyScale;
        var w = box.Size.X * scale.X;
        var hh = box.Size.Y * scale.Y / 2;
        var ox = box.Offset.X * scale.X;
        var oy = box.Offset.Y * scale.Y;

        var at = pos + new Vector3(box.Offset.X, box.Offset.Y, 0) - new Vector3(0, hh, 0);
        FindFrontCars(at, w, track.AIDis, m_found, out var front);
        if (front is null)
            return;
        // Not null here, because the search keeps only cars with a box collider.
        var fBox = front.GetComponent<BoxCollider2D>()!;
        var fScale = front.Transform.LossyScale;
        var fPos = front.Transform.Position;
        var c = fPos.X + fBox.Offset.X * fScale.X;
        var e = fBox.Size.X * fScale.X / 2;

        var trackX = track.Transform.Position.X;
        var trackScale = track.Transform.LossyScale.X;
        // Room between the road edge and the front car: an edge centred at -4 and 0.5 wide, with
        // the front car at 0 and half-width 0.5, leaves 4 - 0.5 - 0.5 = 3.
        var leftRoom = MathF.Abs(trackX + left.Offset.X * trackScale - c) - left.Size.X * trackScale - e;
        var rightRoom = MathF.Abs(trackX + right.Offset.X * trackScale - c) - right.Size.X * trackScale - e;

        var leftOpen = false;
        if (w < leftRoom)
        {
            // Probes a band as wide as this car beside the front car. The 0.1 gap exceeds the 0.05
            // the search adds to its reach, so with no box offset the front car does not find
            // itself in the band.
            FindFrontCars(new Vector3(c - e - w / 2 - ox - 0.1f, pos.Y + oy - hh, 0), w, track.AIDis, m_probe, out var l);
            leftOpen = l is null || l.Transform.Position.Y > fPos.Y;
        }
        var rightOpen = false;
        if (w < rightRoom)
        {
            FindFrontCars(new Vector3(ox + c + e + w / 2 + 0.1f, pos.Y + oy - hh, 0), w, track.AIDis, m_probe, out var r);
            rightOpen = r is null || r.Transform.Position.Y < fPos.Y;
        }
        int choice;
        // With both sides open the rival goes right only if it is already right of the front car,
        // else left. The choice is not stored but made anew each step.
        if (rightOpen && (!leftOpen || pos.X > fPos.X))
            choice = 1;
        else if (leftOpen)
            choice = -1;
        else
            return;
        SetOffsetPos(new Vector3(choice * track.AISpeed * Dt, 0, 0));
    }

    /// <summary>The player's fire: cars in the band ahead lose hit points; every other traffic car hears 0.</summary>
    public void HandleFire()
    {
        if (carType != PlayerType || !isFire)
            return;
        var track = TrackMgr.inst;
        if (track is null)
            return;
        var box = GetComponent<BoxCollider2D>();
        var height = box is null ? 0 : box.Size.Y * Transform.LossyScale.Y;
        var at = Transform.Position + new Vector3(0, height / 2, 0);
        FindFrontCars(at, track.fireWidth, track.fireHeight, m_found, out _);
        // fireHarm is per second: 50 at a 0.02 s step takes 1 hit point.
        var damage = track.fireHarm * Dt;
        for (var i = 0; i < m_found.Count; i++)
        {
            var car = m_found[i];
            if (car.carType is not (TrafficType or HeavyTrafficType))
                continue;
            car.currentHp -= damage;
            DispaterRacingEvent(RacingEventType.xuetiao, car, this, damage);
            if (car.currentHp <= 0)
                DispaterRacingEvent(RacingEventType.zhuanghui, car, this, 1f);
        }
        // Collected after the damage events, so cars their handlers destroyed or deactivated are
        // left out. Unlike the search, this also brings in cars without a box collider.
        CollectCars(m_probe);
        for (var i = 0; i < m_probe.Count; i++)
        {
            var car = m_probe[i];
            if (car.carType is (TrafficType or HeavyTrafficType) && !m_found.Contains(car))
                DispaterRacingEvent(RacingEventType.xuetiao, car, this, 0f);
        }
    }
}
