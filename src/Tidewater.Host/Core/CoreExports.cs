using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Core;

/// <summary>The build configuration and the stored preferences as Lua reaches them.</summary>
public static class CoreExports
{
    /// <summary>Adds <see cref="AppConst"/> and <see cref="StoredPreferences"/> to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add(typeof(AppConst), "Tidewater.AppConst")
        .Add(typeof(StoredPreferences), "Tidewater.StoredPreferences");
}
