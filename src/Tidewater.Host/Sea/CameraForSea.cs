using System.Numerics;
using Tidewater.Engine.Gestures;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Lua;
using Tidewater.Host.Map;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Sea;

/// <summary>
/// The sea camera on the main camera: a tap on the sea sends the ship along the searched route cell by
/// cell, a tap on an NPC marker reports "OnSeaNpc" instead; the ship stops on cells NPCs reserved and
/// the camera follows it inside the map. The map's wall shapes become blocked cells when a map starts.
/// </summary>
public partial class CameraForSea : Behaviour
{
    /// <summary>Distance under which the ship counts as arrived at its target.</summary>
    public const float ArrivalDistance = 0.01f;

    /// <summary>The current sea map; set by the map manager.</summary>
    public SeaMapObj? seaMapObj;

    /// <summary>Ship speed in cells per second.</summary>
    public float movementSpeed = 4;

    /// <summary>When true the wall shapes become blocked cells at start.</summary>
    public bool showMark = true;

    /// <summary>Container of the map's wall hit areas.</summary>
    public Transform? walls;

    /// <summary>Radius in cells the fog opens around the ship.</summary>
    public float revealRadius = 6f;

    private TapGestureRecognizer? tapGesture;
    private Transform? cameraTransform;
    private readonly List<SeaCell> movePathList = new();
    private Vector2 _targetPosition;
    private SeaCell startPos, endPos;
    private SeaMapObj? preparedMap;
    private SeaCell? lastRevealed;

    /// <summary>The route being sailed, destination first, start last.</summary>
    public IReadOnlyList<SeaCell> MovePath => movePathList;

    /// <summary>The point the ship is sailing to.</summary>
    public Vector2 TargetPosition => _targetPosition;

    protected override void Start()
    {
        cameraTransform = Transform;
        if (seaMapObj is { IsAlive: true } && preparedMap != seaMapObj)
            PrepareMap();
        else
            SetShipDir();
    }

    /// <summary>Takes a newly shown sea map: walls to blocked cells (with <see cref="showMark"/>), the ship at rest.</summary>
    public void PrepareMap()
    {
        cameraTransform ??= Transform;
        preparedMap = seaMapObj;
        movePathList.Clear();
        lastRevealed = null;
        SetShipDir();
        if (seaMapObj is not { IsAlive: true })
            return;
        if (walls is null || !walls.IsAlive || !walls.IsChildOf(seaMapObj.Transform))
            walls = seaMapObj.Transform.Find("walls");
        if (showMark)
        {
            if (walls is null)
                Log.Warning("CameraForSea: the sea map " + seaMapObj.SceneObject.Name + " has no walls; every cell is open");
            else
                CreateObstacle();
        }
    }

    protected override void OnEnable()
    {
        tapGesture = new TapGestureRecognizer { MaximumNumberOfTouchesToTrack = 10 };
        tapGesture.StateUpdated += TapGesture_StateUpdated;
        GestureSystem.Current?.Add(tapGesture);
    }

    protected override void OnDisable()
    {
        if (tapGesture is null)
            return;
        Gestures.Remove(tapGesture);
        tapGesture.StateUpdated -= TapGesture_StateUpdated;
        tapGesture = null;
    }

    /// <summary>Puts the ship at rest where it is: the target is its position, the start its cell (truncated).</summary>
    public void SetShipDir()
    {
        if (ShipLocal() is not { } p)
            return;
        _targetPosition = p;
        startPos = new SeaCell((int)p.X, (int)p.Y);
    }

    /// <summary>The nearest integer, exact halves rounded down.</summary>
    public static int getintPos(float value)
    {
        var f = MathF.Floor(value);
        return (int)(value - f <= 0.5f ? f : MathF.Ceiling(value));
    }

    /// <summary>Whether any of the 81 points (i + 0.1a, j + 0.1b), a and b from −4 to 4, lies inside the polygon.</summary>
    public bool isObstacle(int i, int j, PolygonCollider2D polygon)
    {
        if (polygon is null)
            return false;
        if (!polygon.IsLive)
            return false;
        var map = seaMapObj is { IsAlive: true } ? seaMapObj.Transform : null;
        for (var a = -4; a <= 4; a++)
        {
            for (var b = -4; b <= 4; b++)
            {
                var local = new Vector3(i + 0.1f * a, j + 0.1f * b, 0);
                var world = map is null ? local : map.TransformPoint(local);
                if (polygon.OverlapPoint(new Vector2(world.X, world.Y)))
                    return true;
            }
        }
        return false;
    }

    /// <summary>Reports a tapped NPC to Lua: "OnSeaNpc"(id, opened).</summary>
    public void dispaterOnSeaNpc(string npcId, bool hasOpen) =>
        (Util.GetTouchDispacher() as LuaTouchDispatcher)?.dispaterOnSeaNpc(npcId, hasOpen);

    /// <summary>The ship's position in the sea map's plane, or null without a map and ship.</summary>
    private Vector2? ShipLocal()
    {
        if (seaMapObj is not { IsAlive: true } || seaMapObj.player is not { IsAlive: true } ship)
            return null;
        var local = seaMapObj.Transform.InverseTransformPoint(ship.Position);
        return new Vector2(local.X, local.Y);
    }

    private bool Sailing => seaMapObj is { IsActiveAndEnabled: true } && seaMapObj.player is { IsAlive: true };
}
