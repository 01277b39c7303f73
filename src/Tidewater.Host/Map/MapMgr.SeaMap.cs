using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Host.Sea;

namespace Tidewater.Host.Map;

// The sea map: loading it, its camera, its NPC markers and the requests Lua forwards to it.
public partial class MapMgr
{
    /// <summary>The sea map shown: the first sea map below the manager among active objects, or null.</summary>
    public SeaMapObj? SeaMap
    {
        get
        {
            foreach (var t in Transform.GetChildren())
                if (t.SceneObject.GetComponentInChildren<SeaMapObj>() is { } sea)
                    return sea;
            return null;
        }
    }

    /// <summary>
    /// Loads the sea map at <paramref name="url"/> and sails it at <paramref name="moveSpeed"/> cells per
    /// second. The shown map is replaced only when the template arrived and is a sea map.
    /// </summary>
    public void LoadSeaMap(string url, int moveSpeed)
    {
        var loader = Managers.Bundles;
        if (string.IsNullOrWhiteSpace(url) || loader is null)
        {
            Log.Error("MapMgr.LoadSeaMap: " + (loader is null ? "no resource manager to load " + url : "no sea map URL") + "; the current map stays");
            return;
        }
        Util.ParseBundleAssetURI(url, out var abName, out var assetName);
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
            SeaMapLoaded(url, moveSpeed, objs is { Length: > 0 } ? objs[0] : null));
    }

    private void SeaMapLoaded(string url, int moveSpeed, EngineObject? loaded)
    {
        if (!IsAlive)
            return;
        if (loaded is not ObjectTemplate template)
        {
            Log.Error("MapMgr.LoadSeaMap: the sea map " + url + " could not be loaded; the current map stays");
            return;
        }
        var instance = template.Instantiate();
        if (instance is null)
            return;
        var sea = instance.GetComponent<SeaMapObj>();
        if (sea is null)
        {
            // Not a sea map: dropped instead of left beside the current map.
            Log.Error("MapMgr.LoadSeaMap: " + url + " has no SeaMapObj on its root; the current map stays");
            EngineObject.DestroyImmediate(instance);
            return;
        }
        nowMapIndex = -1;
        RemoveLastMap();
        DestroyParked();
        instance.Transform.SetParent(Transform, false);
        instance.GetComponent<mapObj>()?.SetDayOrNight(dayorNight == 1);
        SetSeaMapCamera(sea, moveSpeed);
    }

    /// <summary>The sea camera set-up: the sea camera object on, the fog reset over the map, the ship at rest; Lua is told.</summary>
    public void SetSeaMapCamera(SeaMapObj? seaMap, int moveSpeed)
    {
        if (seaMap is null || !seaMap.IsAlive)
            return;
        SetActive(mapCamera, false);
        SetActive(seaCamera, true);
        SetActive(racingCamera, false);
        var cam = MainCamera;
        if (cam is null)
            return;
        UseSeaCamera(true);
        if (cam.GetComponent<FogOfWar>() is { } fog)
        {
            fog.width = 2 * Math.Max(0, seaMap.mapWidth) + 1;
            fog.height = 2 * Math.Max(0, seaMap.mapHeight) + 1;
            fog.cellSize = 1;
            fog.Reinitialize();
        }
        if (cam.GetComponent<CameraForSea>() is not { } control)
            return;
        control.seaMapObj = seaMap;
        control.movementSpeed = moveSpeed;
        control.PrepareMap();
        control.SetShipDir();
        DispaterOnSetMapFinished(SeaMapType);
    }

    // The city camera and the sea camera share the main camera; only the one for the shown map listens.
    private void UseSeaCamera(bool sea)
    {
        if (MainCamera is not { } cam)
            return;
        if (cam.GetComponent<CameraForMap>() is { } city)
            city.Enabled = !sea;
        if (cam.GetComponent<CameraForSea>() is { } control)
        {
            control.Enabled = sea;
            if (!sea)
                control.seaMapObj = null;
        }
    }

    /// <summary>Starts loading an NPC marker at (x, y) on the sea map; true means the load started.</summary>
    public bool AddNpcObjToMap(float x, float y, string url, string keyId, string name, bool hasOpen)
    {
        if (SeaMap is null)
        {
            Log.Warning("MapMgr.AddNpcObjToMap: no sea map for the NPC " + keyId);
            return false;
        }
        var loader = Managers.Bundles;
        if (loader is null || string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("MapMgr.AddNpcObjToMap: " + (loader is null ? "no resource manager" : "no template URL") + " for the NPC " + keyId);
            return false;
        }
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            Log.Warning("MapMgr.AddNpcObjToMap: the NPC " + keyId + " has no usable position (" + x + ", " + y + ")");
            return false;
        }
        Util.ParseBundleAssetURI(url, out var abName, out var assetName);
        loader.LoadAsset(abName, [assetName], AssetKind.ObjectTemplate, objs =>
            NpcLoaded(url, x, y, keyId, name, hasOpen, objs is { Length: > 0 } ? objs[0] : null));
        return true;
    }

    private void NpcLoaded(string url, float x, float y, string keyId, string name, bool hasOpen, EngineObject? loaded)
    {
        if (!IsAlive)
            return;
        if (loaded is not ObjectTemplate template)
        {
            Log.Warning("MapMgr.AddNpcObjToMap: the NPC template " + url + " could not be loaded for " + keyId);
            return;
        }
        var sea = SeaMap;
        if (sea?.npc is not { IsAlive: true } container)
        {
            Log.Warning("MapMgr.AddNpcObjToMap: " + (sea is null ? "the sea map left" : "the sea map has no npc container") + "; the NPC " + keyId + " is not placed");
            return;
        }
        var instance = template.Instantiate(container);
        if (instance is null)
            return;
        if (instance.GetComponent<SeaNpcObj>() is { } npcObj)
        {
            npcObj.SetNpcId(keyId);
            npcObj.setNpcOpen(hasOpen);
            npcObj.SetNpcName(name);
        }
        instance.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0);
    }

    private SeaNpcObj? FindNpc(string keyId)
    {
        if (SeaMap is not { } sea)
            return null;
        foreach (var npc in sea.GetComponentsInChildren<SeaNpcObj>())
            if (string.Equals(npc.GetNpcId(), keyId, StringComparison.Ordinal))
                return npc;
        return null;
    }

    /// <summary>Removes the first NPC marker with the id; false without a sea map or a match.</summary>
    public bool DelNpcObjToMap(string keyId)
    {
        if (FindNpc(keyId) is not { } npc)
        {
            Log.Warning("MapMgr.DelNpcObjToMap: no NPC " + keyId + " on the sea map");
            return false;
        }
        npc.Transform.SetParent(null);
        EngineObject.Destroy(npc.SceneObject);
        return true;
    }

    /// <summary>Shows the first NPC marker with the id as opened or not; false without a sea map or a match.</summary>
    public bool ChangeNpcObjToMap(string keyId, bool hasOpen)
    {
        if (FindNpc(keyId) is not { } npc)
        {
            Log.Warning("MapMgr.ChangeNpcObjToMap: no NPC " + keyId + " on the sea map");
            return false;
        }
        npc.setNpcOpen(hasOpen);
        return true;
    }

    /// <summary>Reserves the cell (x, y) for the NPC: the ship stops there. False without a sea map or when the NPC has a stop.</summary>
    public bool AddStopMovePos(int x, int y, string npcId) => SeaMap?.AddStopMovePos(x, y, npcId) ?? false;

    public bool RemoveStopMovePos(string npcId) => SeaMap?.RemoveStopMovePos(npcId) ?? false;

    /// <summary>Blocks the cell (x, y) of the sea map.</summary>
    public void AddMarkPos(int x, int y) => SeaMap?.AddObstacle(x, y);

    public void CleareObstacle() => SeaMap?.CleareObstacle();

    /// <summary>Shows the random-event marker <paramref name="index"/> beside the ship.</summary>
    public void ShowRandomEvent(int index) => SeaMap?.ShowRandomEvent(index);
}
