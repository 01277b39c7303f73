using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Engine.Tweens;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Map;

// Loading a city map and setting up its camera.
public partial class MapMgr
{
    private readonly record struct MapSnapshot(int Index, MapConfig Config);

    private List<SceneObject>? parkedMap;
    private MapSnapshot previousMap = new(-1, default);
    private int loadSerial;

    /// <summary>Loads the template of the current city map and sets up the camera, whether or not it arrived.</summary>
    public void LoadNowMap()
    {
        var url = nowMapConfig.url;
        var serial = ++loadSerial;
        var loader = Managers.Bundles;
        if (loader is null)
        {
            Log.Error("MapMgr.LoadNowMap: no resource manager to load " + url);
            MapLoaded(serial, url, null);
            return;
        }
        Util.ParseBundleAssetURI(url, out var abName, out var assetName);
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
            MapLoaded(serial, url, objs is { Length: > 0 } ? objs[0] : null));
    }

    private void MapLoaded(int serial, string url, EngineObject? loaded)
    {
        if (!IsAlive)
            return;
        // Loads finish in the order the bundle manager delivers them; only the newest city map is placed.
        if (serial != loadSerial)
            return;
        SceneObject? instance = loaded is ObjectTemplate template ? template.Instantiate(Transform) : null;
        if (instance is null)
        {
            Log.Error(loaded is null
                ? "MapMgr: the map template " + url + " could not be loaded; the previous map stays"
                : "MapMgr: " + url + " is a " + loaded.GetType().Name + ", not an object template; the previous map stays");
            RestoreParked();
        }
        else
        {
            DestroyParked();
            instance.GetComponent<mapObj>()?.SetDayOrNight(dayorNight == 1);
        }
        SetMapCamera();
    }

    private void RestoreParked()
    {
        var parked = parkedMap;
        parkedMap = null;
        nowMapIndex = previousMap.Index;
        nowMapConfig = previousMap.Config;
        if (parked is null)
            return;
        foreach (var o in parked)
        {
            if (!o.IsAlive)
                continue;
            o.Transform.SetParent(Transform, false);
            o.SetActive(true);
        }
    }

    private void DestroyParked()
    {
        if (parkedMap is null)
            return;
        foreach (var o in parkedMap)
            EngineObject.Destroy(o);
        parkedMap = null;
    }

    /// <summary>
    /// The city camera set-up: the city camera object on, the others off; the map's limits to the map
    /// camera; the view opens two units closer and pulls back to the default zoom over 1.5 seconds, held
    /// inside the map for the final zoom; Lua is told at once.
    /// </summary>
    public void SetMapCamera()
    {
        SetActive(mapCamera, true);
        SetActive(seaCamera, false);
        SetActive(racingCamera, false);
        UseSeaCamera(false);
        var cam = MainCamera;
        var map = cam?.GetComponent<CameraForMap>();
        if (cam is null || map is null)
            return;
        if (string.IsNullOrEmpty(nowMapConfig.url))
        {
            // Nothing was ever shown (the first map failed): there are no limits to set up.
            DispaterOnSetMapFinished(CityMapType);
            return;
        }
        map.SetNowMapConfig(nowMapConfig);
        var target = nowMapConfig.defaultScale;
        var start = target - 2;
        if (start < map.minScale) start = map.minScale;
        if (start > map.maxScale) start = map.maxScale;
        cam.DOKill();
        cam.OrthographicSize = target;
        map.HandleBoundaryAndPosImmediately(0);
        cam.OrthographicSize = start;
        cam.DOOrthoSize(target, OpeningZoomSeconds);
        StartRoutine(map.HandleBoundaryAndPos(0, 0, OpeningZoomSeconds));
        DispaterOnSetMapFinished(CityMapType);
    }
}
