using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Lua;

/// <summary>
/// The script-side Lua host classes Lua reaches. The script component, the touch dispatcher and the hot
/// reload call into Lua by name and are not exposed.
/// </summary>
public static class ScriptExports
{
    /// <summary>Adds <see cref="TweenUtils"/> (global "TweenUtils") to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add(typeof(TweenUtils), "TweenUtils");
}
