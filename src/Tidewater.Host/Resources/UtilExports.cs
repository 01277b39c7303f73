using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Resources;

/// <summary>The utility library and the resource manager as Lua reaches them.</summary>
public static class UtilExports
{
    /// <summary>Adds <see cref="Util"/> and <see cref="ResourceManager"/> to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add(typeof(Util), "Tidewater.Util")
        .Add(typeof(ResourceManager), "Tidewater.ResourceManager");
}
