using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Map;

/// <summary>The city map as Lua reaches it: the map manager, the items and buildings, the traffic, the rescue scene, the render scale, the map camera and the scene set-up.</summary>
public static class MapExports
{
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add<MapMgr>("MapMgr")
        .Add<mapItem>("mapItem")
        .Add<BuildingItem>("BuildingItem")
        .Add<SecMgr>("SecMgr")
        .Add<NpcManager>("NpcManager")
        .Add<DisasterRescueEffectController>("DisasterRescueEffectController")
        .Add<CameraResolutionController>("Tidewater.CameraResolutionController")
        .Add<CameraForMap>("Tidewater.Engine.Gestures.CameraForMap")
        .Add(typeof(MapScene), "Tidewater.MapScene");
}
