using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Resources;

/// <summary>The utility library as Lua reaches it.</summary>
public static class UtilExports
{
    /// <summary>Adds <see cref="Util"/> to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add(typeof(Util), "Tidewater.Util");
}
