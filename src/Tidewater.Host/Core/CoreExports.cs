using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Core;

/// <summary>The build configuration as Lua reaches it.</summary>
public static class CoreExports
{
    /// <summary>Adds <see cref="AppConst"/> to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add(typeof(AppConst), "Tidewater.AppConst");
}
