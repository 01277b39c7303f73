using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Framework;

/// <summary>The services of later managers as the framework sees them, looked up on every call.</summary>
internal static class Managers
{
    /// <summary>The Lua manager's calls, or null while there is no live Lua manager that offers them.</summary>
    public static ILuaFunctions? Lua => Live(ManagerName.Lua) as ILuaFunctions;

    /// <summary>The bundle manager's loads, or null while there is no live resource manager that offers them.</summary>
    public static IBundleAssetLoader? Bundles => Live(ManagerName.Resource) as IBundleAssetLoader;

    private static object? Live(string name)
    {
        var manager = AppFacade.Instance.GetManager<object>(name);
        return manager is EngineObject { IsAlive: false } ? null : manager;
    }
}
