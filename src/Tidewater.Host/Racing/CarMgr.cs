using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI.World;

namespace Tidewater.Host.Racing;

/// <summary>
/// Every moving object of the race: the player's car (kind 0), the rival (1), traffic (2), heavy traffic
/// (3), items (4) and the finish marker (6). Once per physics step it works out the speed, collects the
/// moves wished by touch steering, scrolling, approach steering, the rival's lane logic and fire, and
/// hands their sum to the rigid body as one move. Whatever the race rules care about leaves as a racing
/// event for Lua ("DispaterRacingEvent" through the map manager's touch dispatcher); the scripts own the rules.
/// </summary>
public partial class CarMgr : Behaviour
{
    public const int PlayerType = 0;
    public const int RivalType = 1;
    public const int TrafficType = 2;
    public const int HeavyTrafficType = 3;
    public const int ItemType = 4;
    public const int FinishType = 6;

    private Vector2 lastPos;
    private Vector2 currentPos;
    private bool hasConfig;
    private Vector3 offsetPos;

    /// <summary>The object's rigid body; moves go through it.</summary>
    public Rigidbody2D? mBody;
    /// <summary>The object's box collider.</summary>
    public BoxCollider2D? mBox;
    /// <summary>A slot for the scripts; the car logic never reads it.</summary>
    public UIPanel? uiPanel;
    public int baseId;
    /// <summary>Start position relative to the track manager; its y is also the player's rest height.</summary>
    public Vector3 initPos;
    public int carType = TrafficType;
    public float maxSpeed = 500;
    /// <summary>Signed speed in speed units; negative for oncoming cars.</summary>
    public float currentSpeed;
    /// <summary>Seconds needed to gain 100 speed units.</summary>
    public float accelerationTime = 0.01f;
    public float maxHp = 100;
    public float currentHp = 100;
    public float mass = 100;
    /// <summary>Damage dealt to the player on contact; also compared between traffic cars.</summary>
    public float harm;
    /// <summary>1 = oncoming (turned 180° about x, negative speed); anything else = the player's direction.</summary>
    public int direction;
    public float approachSpeed;
    public float approachDis;
    /// <summary>Metres driven by the player's car.</summary>
    public float distance;
    public bool isInvincible;
    public bool isExpedite;
    public bool isFire;
    /// <summary>Sideways speed of an item, world units per second.</summary>
    public float currentSpeedX;

    /// <summary>Whether <see cref="ConfigCar"/> has run.</summary>
    public bool HasConfig => hasConfig;

    /// <summary>The position change collected so far in this step.</summary>
    public Vector3 OffsetPos => offsetPos;

    protected override void Start()
    {
        SetViewInitPos();
        mBody = GetComponent<Rigidbody2D>();
        mBox = GetComponent<BoxCollider2D>();
        if (mBody is null)
            Log.Warning("CarMgr: " + SceneObject.Name + " (kind " + carType + ") has no 2D rigid body; it will not move");
        if (mBox is null)
            Log.Warning("CarMgr: " + SceneObject.Name + " (kind " + carType + ") has no 2D box collider; it touches nothing and no search finds it");
        if (carType == ItemType && TrackMgr.inst is { } track)
            currentSpeedX = track.outfitSpeedX;
    }

    /// <summary>One-time configuration (the track manager's load calls it); a second call changes nothing.</summary>
    public void ConfigCar(int baseId, int carType, Vector3 initPos, float maxSpeed, float accelerationTime, float maxHp,
        float mass, float harm, int direction, float approachSpeed, int approachDis)
    {
        if (hasConfig)
            return;
        this.baseId = baseId;
        this.carType = carType;
        this.initPos = Usable(initPos) ? initPos : Rejected(initPos, Vector3.Zero, nameof(initPos));
        hasConfig = true;
        SetViewInitPos();
        this.maxSpeed = Checked(maxSpeed, 500, nameof(maxSpeed), allowZero: true);
        this.maxHp = Checked(maxHp, 100, nameof(maxHp), allowZero: true);
        currentHp = this.maxHp;
        this.mass = Checked(mass, 100, nameof(mass), allowZero: false);
        currentSpeed = carType is PlayerType or RivalType ? 0 : this.maxSpeed;
        this.accelerationTime = float.IsNaN(accelerationTime) ? Rejected(accelerationTime, 0.01f, nameof(accelerationTime))
            : accelerationTime <= 0 ? 0.01f : accelerationTime;
        var body = GetComponent<Rigidbody2D>();
        if (body is not null)
            body.Mass = this.mass;
        this.harm = float.IsFinite(harm) ? harm : Rejected(harm, 0, nameof(harm));
        this.direction = direction;
        if (direction == 1)
            Transform.Rotate(new Vector3(180, 0, 0));
        this.approachSpeed = float.IsFinite(approachSpeed) ? approachSpeed : Rejected(approachSpeed, 0, nameof(approachSpeed));
        this.approachDis = approachDis;
    }

    private static bool Usable(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private float Checked(float value, float fallback, string name, bool allowZero) =>
        float.IsFinite(value) && (value > 0 || (allowZero && value == 0)) ? value : Rejected(value, fallback, name);

    private T Rejected<T>(T value, T fallback, string name)
    {
        Log.Warning("CarMgr.ConfigCar: " + name + " " + value + " is not usable for " + SceneObject.Name + "; using " + fallback);
        return fallback;
    }

    /// <summary>Places the object at <see cref="initPos"/> plus the track manager's world position.</summary>
    public void SetViewInitPos()
    {
        var track = TrackMgr.inst;
        Transform.Position = initPos + (track is null ? Vector3.Zero : track.Transform.Position);
    }

    /// <summary>Adds <paramref name="offsetPos"/> to the position change of this step.</summary>
    public void SetOffsetPos(Vector3 offsetPos)
    {
        if (Usable(offsetPos))
            this.offsetPos += offsetPos;
    }

    /// <summary>
    /// Asks the rigid body to move by <paramref name="offset"/> in the next physics update, then removes
    /// traffic, items and markers that have left the screen at the bottom.
    /// </summary>
    public void MovePosition(Vector3 offset)
    {
        var p = Transform.Position;
        if (mBody is not null && mBody.IsAlive)
            mBody.MovePosition(new Vector2(p.X + offset.X, p.Y + offset.Y));
        var track = TrackMgr.inst;
        if (track is not null && p.Y < -track.limitY && carType > RivalType)
            EngineObject.Destroy(SceneObject);
    }

    // Scripts write these fields directly: a value that would poison every later step goes back to a sane one.
    private void CheckFields()
    {
        if (!float.IsFinite(currentSpeed)) { Log.Warning("CarMgr: currentSpeed " + currentSpeed + " of " + SceneObject.Name + " is not usable; it goes back to 0"); currentSpeed = 0; }
        if (!float.IsFinite(maxSpeed)) { Log.Warning("CarMgr: maxSpeed " + maxSpeed + " of " + SceneObject.Name + " is not usable; it goes back to 500"); maxSpeed = 500; }
        if (!(accelerationTime > 0) || !float.IsFinite(accelerationTime)) { Log.Warning("CarMgr: accelerationTime " + accelerationTime + " of " + SceneObject.Name + " is not usable; it goes back to 0.01"); accelerationTime = 0.01f; }
        if (!(mass > 0) || !float.IsFinite(mass)) { Log.Warning("CarMgr: mass " + mass + " of " + SceneObject.Name + " is not usable; it goes back to 100"); mass = 100; }
        if (float.IsNaN(currentHp)) { Log.Warning("CarMgr: currentHp NaN of " + SceneObject.Name + " is not usable; it goes back to 0"); currentHp = 0; }
        if (!float.IsFinite(currentSpeedX)) { Log.Warning("CarMgr: currentSpeedX " + currentSpeedX + " of " + SceneObject.Name + " is not usable; it goes back to 0"); currentSpeedX = 0; }
        if (!float.IsFinite(approachSpeed)) { approachSpeed = 0; }
        if (!float.IsFinite(approachDis)) { approachDis = 0; }
        if (!Usable(offsetPos)) offsetPos = Vector3.Zero;
    }
}
