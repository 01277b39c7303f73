using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Sea;

/// <summary>The sea map as Lua reaches it: the map, its NPC markers, the ship's direction and the sea camera.</summary>
public static class SeaExports
{
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add<SeaMapObj>("SeaMapObj")
        .Add<SeaNpcObj>("SeaNpcObj")
        .Add<ShipDir>("ShipDir")
        .Add<CameraForSea>("Tidewater.Engine.Gestures.CameraForSea");
}
