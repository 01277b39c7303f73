using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;

namespace Tidewater.Host.Racing;

/// <summary>
/// The racing scene's road: road-piece slots below this object scroll down at <see cref="speed"/> and
/// jump back to the top once they have left the screen, so a short loop of pieces makes an endless road.
/// Loads the road pieces and the cars for the scripts, keeps the player's and the rival's car, and holds
/// every tuning value and hook flag the cars read. Cars sit in the "Player" and "Npc" groups beside this
/// object, so scrolling the road does not move them. World units are pixels / 100.
/// </summary>
public partial class TrackMgr : Behaviour
{
    /// <summary>Name of the group that holds the player's and the rival's car.</summary>
    public const string PlayerGroup = "Player";

    /// <summary>Name of the group that holds traffic, items and the finish marker.</summary>
    public const string NpcGroup = "Npc";

    /// <summary>Tag of the road-edge colliders.</summary>
    public const string TrackTag = "Track";

    private static TrackMgr? s_inst;

    /// <summary>Road-piece slots, bottom to top (from the template).</summary>
    public SceneObject[] tracks = [];
    public float trackWidth = 1024;
    public float trackHeight = 1024;
    public BoxCollider2D? leftTrackBC;
    public BoxCollider2D? rightTrackBC;
    public CameraForRacing? cameraForRacing;

    /// <summary>Touch-steering gain.</summary>
    public float moveLRRate = 1;
    /// <summary>World y the player's car moves to during a boost.</summary>
    public float expediteCarY = 4;
    /// <summary>World units per second at which the player's car sinks back after a boost.</summary>
    public float expediteDownSpeed = 2;
    public float fireWidth = 1;
    public float fireHeight = 8;
    /// <summary>Hit points per second the fire removes.</summary>
    public float fireHarm = 500;
    /// <summary>Race running: the cars' step stages run only while set.</summary>
    public bool hasStart;
    /// <summary>Road scroll speed in world units per second; the player's car writes it every step.</summary>
    public float speed;
    /// <summary>Visible height in world units (computed at start).</summary>
    public float screenViewHeight;
    public float colliderSpeedParam;
    public float collisionOffset = 0.3f;
    /// <summary>Margin below and above the screen: objects below −limitY leave, the rival thinks only within it.</summary>
    public float limitY = 3;
    public float AISpeed = 2;
    public float AIDis = 10;
    public float fireDis = 5;
    public float outfitSpeedX = 3;
    public float outfitSpeedY = 10;
    public bool updateReturn;
    public bool fixedUpdateReturn;
    public bool collisionEnterReturn;
    public bool triggerEnterReturn;
    public bool HandleAIReturn;
    public bool fixedUpdateExFunc;
    public bool collisionEnterExFunc;
    public bool triggerEnterExFunc;

    private CarMgr? m_player;
    private CarMgr? m_otherPlayer;

    /// <summary>The track manager of the racing scene; a destroyed one counts as absent.</summary>
    public static TrackMgr? inst
    {
        get => s_inst is not null && s_inst.IsAlive ? s_inst : null;
        set => s_inst = value;
    }

    /// <summary>The player's car (kind 0) of the last load; absent once destroyed.</summary>
    public CarMgr? player
    {
        get => m_player is not null && m_player.IsAlive ? m_player : null;
        set => m_player = value;
    }

    /// <summary>The rival car (kind 1) of the last load; absent once destroyed.</summary>
    public CarMgr? otherPlayer
    {
        get => m_otherPlayer is not null && m_otherPlayer.IsAlive ? m_otherPlayer : null;
        set => m_otherPlayer = value;
    }

    /// <summary>Height of one road piece in world units.</summary>
    public float PieceHeight => trackHeight / 100f;

    protected override void Awake()
    {
        if (inst is null)
            inst = this;
    }

    protected override void Start()
    {
        screenViewHeight = ViewHeight(trackWidth);
        LayOutSlots();
    }

    /// <summary>The visible height in world units for a road <paramref name="width"/> pixels wide filling the screen width.</summary>
    internal static float ViewHeight(float width)
    {
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        return width / 100f * h / w;
    }

    protected override void FixedUpdate()
    {
        CheckTuning();
        var dt = Time.FixedDeltaTime;
        var t = Transform;
        t.LocalPosition += Vector3.Transform(new Vector3(0, -speed * dt, 0), t.LocalRotation);
        var h = PieceHeight;
        var slots = tracks ?? [];
        var count = slots.Length;
        for (var i = 0; i < count; i++)
        {
            var slot = slots[i];
            if (slot is null || !slot.IsAlive)
                continue;
            var st = slot.Transform;
            if (st.Position.Y < -1.5f * h)
                st.LocalPosition += new Vector3(0, h * count, 0);
        }
    }

    private void LayOutSlots()
    {
        var h = PieceHeight;
        var slots = tracks ?? [];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot is not null && slot.IsAlive)
                slot.Transform.LocalPosition = new Vector3(0, h / 2 + i * h, 0);
        }
    }

    /// <summary>Puts the road back to its start position.</summary>
    public void ResetPos()
    {
        Transform.Position = Vector3.Zero;
        LayOutSlots();
    }

    /// <summary>The racing root: the parent of this object, holding the car groups.</summary>
    internal Transform? Root => IsAlive ? Transform.Parent : null;

    /// <summary>Destroys every car (both groups).</summary>
    public void ClearAllCar()
    {
        var root = Root;
        if (root is null)
            return;
        foreach (var car in root.SceneObject.GetComponentsInChildren<CarMgr>())
            EngineObject.Destroy(car.SceneObject);
    }
}
