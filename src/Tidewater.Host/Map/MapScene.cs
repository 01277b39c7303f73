using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.UI;

namespace Tidewater.Host.Map;

/// <summary>
/// The scene the maps are shown in: the root "mapMgr" with the map manager and the touch dispatcher,
/// the three map camera objects (each clears the screen behind its map kind), the main camera with the
/// map camera, the fog of war and the view's trigger box, and the holder of the UI panels. Made once;
/// later calls return what exists.
/// </summary>
public static class MapScene
{
    public const string MainCameraName = "Main Camera";
    public const string CityCameraName = "CityCamera";
    public const string SeaCameraName = "SeaCamera";
    public const string RacingCameraName = "RacingCamera";
    public const string PanelHolderName = "UIPanels";

    /// <summary>Half-height the main camera starts at before a map sets its own.</summary>
    public const float StartScale = 8f;

    private static readonly Color s_harbourWater = Color.FromBytes(0x1d, 0x4e, 0x6e);

    /// <summary>
    /// Makes the map scene if it is not there, binding the dispatcher to the Lua module
    /// <paramref name="dispatcherScript"/>; returns the map manager.
    /// </summary>
    public static MapMgr Prepare(string dispatcherScript)
    {
        var existing = SceneObject.Find("/" + MapMgr.ObjectName)?.GetComponent<MapMgr>();
        if (existing is not null && existing.IsAlive)
            return existing;

        var city = BackdropCamera(CityCameraName, true);
        var sea = BackdropCamera(SeaCameraName, false);
        var racing = BackdropCamera(RacingCameraName, false);

        if (Camera.Main is null)
        {
            var main = new SceneObject(MainCameraName) { Tag = Camera.MainCameraTag, SurviveSceneLoads = true };
            main.SetActive(false);
            main.Transform.Position = new Vector3(0, 0, -10);
            var cam = main.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = StartScale;
            cam.ClearFlags = CameraClearFlags.Depth;
            cam.CullingMask = ~(1 << StageCamera.UILayer);
            cam.Depth = 0;
            var view = main.AddComponent<BoxCollider2D>();
            view.IsTrigger = true;
            main.AddComponent<FogOfWar>();
            main.AddComponent<CameraForMap>();
            // Listens only while a sea map is shown.
            main.AddComponent<Sea.CameraForSea>().Enabled = false;
            main.SetActive(true);
        }

        if (SceneObject.FindWithTag(PanelManager.GuiCameraTag) is null)
            new SceneObject(PanelHolderName) { Tag = PanelManager.GuiCameraTag, SurviveSceneLoads = true };

        var root = new SceneObject(MapMgr.ObjectName) { SurviveSceneLoads = true };
        root.SetActive(false);
        var dispatcher = root.AddComponent<LuaTouchDispatcher>();
        dispatcher.ScriptName = dispatcherScript ?? string.Empty;
        var mgr = root.AddComponent<MapMgr>();
        mgr.mapCamera = city.Transform;
        mgr.seaCamera = sea.Transform;
        mgr.racingCamera = racing.Transform;
        root.SetActive(true);
        return mgr;
    }

    private static SceneObject BackdropCamera(string name, bool active)
    {
        var existing = SceneObject.Find("/" + name);
        if (existing is not null)
            return existing;
        var go = new SceneObject(name) { SurviveSceneLoads = true };
        var cam = go.AddComponent<Camera>();
        cam.Depth = -10;
        cam.CullingMask = 0;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = s_harbourWater;
        go.SetActive(active);
        return go;
    }
}
