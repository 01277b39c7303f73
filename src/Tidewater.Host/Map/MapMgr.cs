using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Lua;

namespace Tidewater.Host.Map;

/// <summary>
/// Owns the map shown (city, sea or racing): loads its template under itself, switches the three camera
/// objects and, once the camera of the new map is set up, tells Lua through the touch dispatcher on the
/// same object ("OnSetMapFinished" with the map index and the map type: 0 city, 1 sea, 2 racing).
/// Sits on the root object "mapMgr".
/// </summary>
public partial class MapMgr : Behaviour
{
    /// <summary>Name of the root object that carries the map manager and the touch dispatcher.</summary>
    public const string ObjectName = "mapMgr";

    public const int CityMapType = 0;
    public const int SeaMapType = 1;
    public const int RacingMapType = 2;

    /// <summary>Seconds the opening zoom takes to pull back to the default zoom.</summary>
    public const float OpeningZoomSeconds = 1.5f;

    /// <summary>The parameters of a city map, copied when passed.</summary>
    public struct MapConfig
    {
        public string url;
        public float mapWidth;
        public float mapHeight;
        public float minScale;
        public float maxScale;
        public float minScaleExtremity;
        public float maxScaleExtremity;
        public float defaultScale;
    }

    /// <summary>The map manager; set when it is created.</summary>
    public static MapMgr? inst;

    public Transform? mapCamera;
    public Transform? seaCamera;
    public Transform? racingCamera;

    private int nowMapIndex = -1;
    private MapConfig nowMapConfig;
    private int dayorNight;

    /// <summary>Index of the city map shown (map id − 1), −1 when none.</summary>
    public int NowMapIndex => nowMapIndex;

    /// <summary>The parameters of the current city map.</summary>
    public MapConfig NowMapConfig => nowMapConfig;

    /// <summary>1 at night, anything else by day.</summary>
    public int DayOrNight => dayorNight;

    protected override void Awake() => inst = this;

    /// <summary>
    /// Loads a city map: note that the height comes before the width. The map shown so far leaves at
    /// once; the new one appears when its template has loaded, and Lua hears "OnSetMapFinished" while the
    /// opening zoom still runs.
    /// </summary>
    public void SetNowMap(int mapId, float mapHeight, float mapWidth, string url, float minScale, float maxScale,
        float minScaleExtremity, float maxScaleExtremity, float defaultScale)
    {
        if (Rejected(mapId, mapHeight, mapWidth, url, minScale, maxScale, defaultScale) is { } why)
        {
            Log.Error("MapMgr.SetNowMap: " + why + "; the current map stays");
            return;
        }
        previousMap = new MapSnapshot(nowMapIndex, nowMapConfig);
        nowMapConfig = new MapConfig
        {
            url = url,
            mapWidth = mapWidth,
            mapHeight = mapHeight,
            minScale = minScale,
            maxScale = maxScale,
            minScaleExtremity = minScaleExtremity,
            maxScaleExtremity = maxScaleExtremity,
            defaultScale = defaultScale,
        };
        nowMapIndex = mapId - 1;
        RemoveLastMap();
        LoadNowMap();
    }

    private static string? Rejected(int mapId, float mapHeight, float mapWidth, string? url, float minScale, float maxScale, float defaultScale)
    {
        if (string.IsNullOrWhiteSpace(url))
            return "map " + mapId + " has no template URL";
        if (!float.IsFinite(mapWidth) || !float.IsFinite(mapHeight) || mapWidth <= 0 || mapHeight <= 0)
            return "map " + mapId + " (" + url + ") has no area: width " + mapWidth + ", height " + mapHeight;
        if (!float.IsFinite(minScale) || !float.IsFinite(maxScale) || !float.IsFinite(defaultScale) || minScale <= 0 || maxScale < minScale || defaultScale <= 0)
            return "map " + mapId + " (" + url + ") has unusable zoom limits: min " + minScale + ", max " + maxScale + ", default " + defaultScale;
        return null;
    }

    /// <summary>
    /// Takes every object below the manager off it. The last city map is only parked (inactive, off the
    /// manager) until its successor has loaded, so a template that fails to load leaves it in place.
    /// </summary>
    public void RemoveLastMap()
    {
        DestroyParked();
        var parked = new List<SceneObject>();
        foreach (var child in Transform.GetChildren())
        {
            child.SetParent(null);
            child.SceneObject.SetActive(false);
            parked.Add(child.SceneObject);
        }
        parkedMap = parked;
    }

    /// <summary>The active city-map instance (the first object below the manager), or null.</summary>
    public SceneObject? CurrentMap => Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;

    /// <summary>The map descendants below the manager (inactive ones included).</summary>
    private IEnumerable<Transform> Descendants()
    {
        var stack = new Stack<Transform>();
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            stack.Push(Transform.GetChild(i));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            for (var i = t.ChildCount - 1; i >= 0; i--)
                stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Night when <paramref name="value"/> is 1, day otherwise; every map root below follows.</summary>
    public void SetMapToNight(int value)
    {
        dayorNight = value;
        foreach (var t in Descendants().ToArray())
            t.SceneObject.GetComponent<mapObj>()?.SetDayOrNight(dayorNight == 1);
    }

    public void SetFlag(string url)
    {
        foreach (var t in Descendants().ToArray())
            t.SceneObject.GetComponent<mapObj>()?.SetFlag(url);
    }

    public void SetFlagPole(string url)
    {
        foreach (var t in Descendants().ToArray())
            t.SceneObject.GetComponent<mapObj>()?.SetFlagPole(url);
    }

    public void SetHomeBuilding(string url)
    {
        foreach (var t in Descendants().ToArray())
            t.SceneObject.GetComponent<mapObj>()?.SetHomeBuilding(url);
    }

    /// <summary>Tells Lua the map's camera is ready: "OnSetMapFinished"(map index, <paramref name="mapType"/>).</summary>
    public void DispaterOnSetMapFinished(int mapType)
    {
        GetComponent<LuaTouchDispatcher>()?.dispaterOnSetMapFinished(nowMapIndex, mapType);
    }

    private static void SetActive(Transform? t, bool value)
    {
        if (t is not null && t.IsAlive)
            t.SceneObject.SetActive(value);
    }

    private static Camera? MainCamera => Camera.Main;
}
