using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Framework;

/// <summary>The framework classes Lua reaches, under their Lua paths.</summary>
public static class FrameworkExports
{
    /// <summary>Adds the framework's classes to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add<PanelManager>("Tidewater.PanelManager")
        .Add<LuaBehaviour>("Tidewater.LuaBehaviour")
        .Add<TimerManager>("Tidewater.TimerManager")
        .Add<Base>("Base")
        .Add<Manager>("Manager")
        .Add<View>("View");
}
