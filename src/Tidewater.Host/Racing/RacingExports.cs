using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Racing;

/// <summary>The racing mini-game as Lua reaches it: the track manager, the cars, their camera and the event numbers.</summary>
public static class RacingExports
{
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add<TrackMgr>("TrackMgr")
        .Add<CarMgr>("CarMgr")
        .Add<CameraForRacing>("Tidewater.CameraForRacing")
        .Add(typeof(RacingEventType), "Tidewater.RacingEventType");
}
