using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Racing;
using Tidewater.Host.Resources;
using Tidewater.UI;

namespace Tidewater.Host.Map;

// The racing map: the racing template under the manager, its track loaded, the racing camera switched on.
public partial class MapMgr
{
    /// <summary>
    /// Loads the racing template at <paramref name="url1"/> and, once it has arrived, replaces the map
    /// shown with it and loads the road pieces at <paramref name="url2"/> into its track. A template that
    /// does not arrive changes nothing.
    /// </summary>
    public void LoadRacingMap(string url1, string url2)
    {
        var loader = Managers.Bundles;
        if (loader is null || string.IsNullOrWhiteSpace(url1))
        {
            Log.Error("MapMgr.LoadRacingMap: " + (loader is null ? "no resource manager to load " + url1 : "no racing template given") + "; the current map stays");
            return;
        }
        Util.ParseBundleAssetURI(url1, out var abName, out var assetName);
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
        {
            if (!IsAlive)
                return;
            if (objs is not { Length: > 0 } || objs[0] is not ObjectTemplate template)
            {
                Log.Error("MapMgr.LoadRacingMap: the racing map " + url1 + " did not load; the current map stays");
                return;
            }
            nowMapIndex = -1;
            RemoveLastMap();
            DestroyParked();
            var instance = template.Instantiate(Transform);
            if (instance is null)
            {
                Log.Error("MapMgr.LoadRacingMap: the racing map " + url1 + " could not be made");
                return;
            }
            instance.GetComponentInChildren<TrackMgr>(true)?.LoadTrack(url2);
        });
    }

    /// <summary>
    /// Switches to the racing camera (the city and sea cameras go off), tells Lua the racing map is ready
    /// and returns the racing camera's sizing component.
    /// </summary>
    public CameraForRacing? SetRacingMapCamera()
    {
        SetActive(mapCamera, false);
        SetActive(seaCamera, false);
        SetActive(racingCamera, true);
        var sizing = racingCamera is not null && racingCamera.IsAlive ? PrepareRacingCamera(racingCamera.SceneObject) : null;
        DispaterOnSetMapFinished(RacingMapType);
        return sizing;
    }

    // The racing camera draws the race over whatever the main camera left on screen (the city is gone by
    // then), under the UI; it gets its sizing component the first time it is used.
    private static CameraForRacing PrepareRacingCamera(SceneObject holder)
    {
        var camera = holder.GetComponent<Camera>() ?? holder.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Depth = 1;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = s_racingVerge;
        camera.CullingMask = ~(1 << StageCamera.UILayer);
        return holder.GetComponent<CameraForRacing>() ?? holder.AddComponent<CameraForRacing>();
    }

    private static readonly Color s_racingVerge = Color.FromBytes(0x3d, 0x6b, 0x35);
}
