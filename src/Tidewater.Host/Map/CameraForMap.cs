using System.Collections;
using System.Numerics;
using Tidewater.Engine.Gestures;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Routines;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Tweens;
using Tidewater.Host.Lua;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Map;

/// <summary>
/// The city-map camera on the main camera: turns gestures into camera movement (pan with a flick glide,
/// pinch or wheel zoom between soft and hard limits) and into the dispatcher's Lua callbacks (tap, long
/// press, pan, zoom), keeps the view inside the map rectangle and tracks the "DisasterSection" areas in
/// view. The zoom is the orthographic half-height; the map is centred on the world origin.
/// </summary>
public partial class CameraForMap : Behaviour
{
    /// <summary>Tag of the trigger areas <see cref="GetTriggerSection"/> reports.</summary>
    public const string SectionTag = "DisasterSection";

    /// <summary>A pan that ends within this many seconds is a flick and glides on.</summary>
    public const float FlickSeconds = 0.22f;

    /// <summary>How long a finger must stay down and still for a long press.</summary>
    public const float LongPressSeconds = 0.2f;

    /// <summary>Seconds the zoom takes to settle back inside the soft limits after a pinch.</summary>
    public const float SettleSeconds = 0.3f;

    /// <summary>When false, pans are ignored entirely (no movement, no pan callbacks).</summary>
    public static bool isMove = true;

    public float mapWidth = 45.06f;
    public float mapHeight = 39.02f;
    public float minScale = 5.5f;
    public float maxScale = 15f;
    public float minScaleExtremity = 5f;
    public float maxScaleExtremity = 16f;
    public float rate = 5000f;
    public float scrollTime = 0.7f;
    public int soundInterval = 30;

    /// <summary>
    /// Also cap the zoom so the view is never wider or taller than the map, whatever the window's shape:
    /// without it a view larger than the map is held at the bound and shows past the map's edges.
    /// </summary>
    public bool keepViewInsideMap = true;

    private float screenX, screenY;
    private float minx, miny, maxx, maxy;
    private float oldx, oldy;
    private LuaTouchDispatcher? touchDispatcher;
    private Vector3 endPosition, startMousePosition, inertia;
    private float totalTime;
    private float[]? boundaryArray;
    private bool bMapMoving;
    private Camera? camera_;

    /// <summary>True from a flick's end to the end of its glide.</summary>
    public bool IsGliding => bMapMoving;

    private Camera? Cam => EngineObject.Live(camera_) ? camera_ : camera_ = GetComponent<Camera>();

    private LuaTouchDispatcher? Dispatcher
    {
        get
        {
            if (touchDispatcher is null || !touchDispatcher.IsAlive)
            {
                // The map manager's own dispatcher first: the shared lookup caches whatever it found last.
                touchDispatcher = MapMgr.inst is { IsAlive: true } mgr ? mgr.GetComponent<LuaTouchDispatcher>() : null;
                touchDispatcher ??= Util.GetTouchDispacher() as LuaTouchDispatcher;
            }
            return touchDispatcher;
        }
    }

    /// <summary>Takes the map's size and soft zoom limits; the map rectangle is centred on the origin.</summary>
    public void SetNowMapConfig(MapMgr.MapConfig nowMapConfig)
    {
        mapWidth = nowMapConfig.mapWidth;
        mapHeight = nowMapConfig.mapHeight;
        minScale = nowMapConfig.minScale;
        maxScale = nowMapConfig.maxScale;
        minx = -mapWidth / 2;
        maxx = mapWidth / 2;
        miny = -mapHeight / 2;
        maxy = mapHeight / 2;
    }

    /// <summary>Screen pixels to world units at half-height <paramref name="orthographicSize"/> (-1 for the current one).</summary>
    public float SceneToWorldSize(float screenSize, float orthographicSize)
    {
        if (orthographicSize > -1.0001f && orthographicSize < -0.9999f)
            orthographicSize = Cam?.OrthographicSize ?? 0;
        var half = Screen.Height / 2;
        return half == 0 ? 0 : screenSize * orthographicSize / half;
    }

    /// <summary>
    /// The allowed range of the camera centre [x min, x max, y min, y max] for half-height
    /// <paramref name="orthographicSize"/>; 0 means the current size and fills the stored array. Null for a
    /// camera that is not orthographic.
    /// </summary>
    public float[]? SetBoundaryArray(float orthographicSize)
    {
        var cam = Cam;
        if (cam is null || !cam.Orthographic)
            return null;
        float[] result;
        float size;
        if (orthographicSize == 0)
        {
            if (boundaryArray is null || boundaryArray.Length != 4)
                boundaryArray = new float[4];
            result = boundaryArray;
            size = cam.OrthographicSize;
        }
        else
        {
            result = new float[4];
            size = orthographicSize;
        }
        screenX = SceneToWorldSize(Screen.Width / 2f, size);
        screenY = SceneToWorldSize(Screen.Height / 2f, size);
        result[0] = minx + screenX;
        result[1] = maxx - screenX;
        result[2] = miny + screenY;
        result[3] = maxy - screenY;
        return result;
    }

    public float[]? GetBoundaryArray() => boundaryArray;

    /// <summary><paramref name="pos"/> held inside the bounds (stored ones for size 0); z unchanged.</summary>
    public Vector3 GetSuitablePos(Vector3 pos, float orthographicSize)
    {
        var bounds = orthographicSize == 0 ? boundaryArray : SetBoundaryArray(orthographicSize);
        if (bounds is not { Length: 4 })
            return pos;
        var x = pos.X;
        var y = pos.Y;
        if (x < bounds[0]) x = bounds[0];
        if (x > bounds[1]) x = bounds[1];
        if (y < bounds[2]) y = bounds[2];
        if (y > bounds[3]) y = bounds[3];
        return new Vector3(x, y, pos.Z);
    }

    /// <summary>Moves the camera inside the stored bounds, gliding over <paramref name="aniTime"/> seconds when positive.</summary>
    public void SetSuitablePos(float aniTime)
    {
        var target = GetSuitablePos(Transform.Position, 0);
        if (aniTime > 0)
            Transform.DOMove(target, aniTime);
        else
            Transform.Position = target;
    }

    public void HandleBoundaryAndPosImmediately(float orthographicSize)
    {
        boundaryArray = SetBoundaryArray(orthographicSize);
        Transform.Position = GetSuitablePos(Transform.Position, 0);
    }

    /// <summary>A routine: after <paramref name="waitSeconds"/> of game time, re-clamps the camera for half-height <paramref name="orthographicSize"/>.</summary>
    public IEnumerator HandleBoundaryAndPos(float orthographicSize, float aniTime, float waitSeconds)
    {
        yield return new WaitForSeconds(waitSeconds);
        if (!IsAlive)
            yield break;
        boundaryArray = SetBoundaryArray(orthographicSize);
        SetSuitablePos(aniTime);
    }

    /// <summary>Sizes the camera's trigger box to the view.</summary>
    public void SetColliderSize()
    {
        var cam = Cam;
        if (BC is null || !BC.IsAlive || cam is null || Screen.Height <= 0)
            return;
        var h = cam.OrthographicSize;
        BC.Size = new Vector2(2 * h * Screen.Width / Screen.Height, 2 * h);
    }

    /// <summary>Switches the camera between orthographic and perspective projection.</summary>
    public void OrthographicCameraOptionChanged(bool orthographic)
    {
        if (Cam is { } cam)
            cam.Orthographic = orthographic;
    }

    /// <summary>The largest half-height whose view still fits inside the map at the screen's shape.</summary>
    public float FittingScale()
    {
        if (Screen.Height <= 0 || Screen.Width <= 0 || maxx <= minx || maxy <= miny)
            return float.PositiveInfinity;
        var aspect = (float)Screen.Width / Screen.Height;
        return MathF.Min((maxy - miny) / 2, (maxx - minx) / 2 / aspect);
    }

    protected override void LateUpdate()
    {
        var cam = Cam;
        if (cam is null || !cam.Orthographic)
            return;
        if (keepViewInsideMap && maxx > minx)
        {
            // The window's shape can change at any time; the view is fitted after whatever moved it this frame.
            var fit = FittingScale();
            if (cam.OrthographicSize > fit)
                cam.OrthographicSize = fit;
            var bounds = SetBoundaryArray(cam.OrthographicSize == 0 ? 0.0001f : cam.OrthographicSize);
            if (bounds is not null)
            {
                var p = Transform.Position;
                var held = new Vector3(Math.Clamp(p.X, MathF.Min(bounds[0], bounds[1]), MathF.Max(bounds[0], bounds[1])),
                    Math.Clamp(p.Y, MathF.Min(bounds[2], bounds[3]), MathF.Max(bounds[2], bounds[3])), p.Z);
                if (held != p)
                    Transform.Position = held;
            }
        }
        if (BC is not null && BC.IsAlive && (cam.OrthographicSize != colliderSize || Screen.Width != colliderWidth || Screen.Height != colliderHeight))
        {
            colliderSize = cam.OrthographicSize;
            colliderWidth = Screen.Width;
            colliderHeight = Screen.Height;
            SetColliderSize();
        }
    }

    private float colliderSize;
    private int colliderWidth, colliderHeight;
}
