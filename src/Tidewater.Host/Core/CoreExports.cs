using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Core;

/// <summary>The build configuration, the stored preferences and the game service as Lua reaches them.</summary>
public static class CoreExports
{
    /// <summary>Adds <see cref="AppConst"/>, <see cref="StoredPreferences"/>, <see cref="GameCenterManager"/> and <see cref="PlatformSDK"/> to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add(typeof(AppConst), "Tidewater.AppConst")
        .Add(typeof(StoredPreferences), "Tidewater.StoredPreferences")
        .Add<GameCenterManager>("Tidewater.GameCenterManager")
        .Add<PlatformSDK>("Tidewater.PlatformSDK");
}
