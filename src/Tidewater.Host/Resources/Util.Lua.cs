using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Resources;

public static partial class Util
{
    /// <summary>Calls the Lua function module + "." + func through the Lua manager; its results, or null without a Lua manager.</summary>
    [LuaForm(nameof(CallMethodFromLua))]
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var lua = LuaFunctions();
        return lua?.CallFunction(module + "." + func, args ?? []);
    }

    // As Lua calls it: an error in the called function is raised in the calling script.
    private static object?[]? CallMethodFromLua(string module, string func, params object?[] args) =>
        LuaFunctions() switch
        {
            Lua.LuaManager m => m.CallFunctionFromLua(module + "." + func, args ?? []),
            { } other => other.CallFunction(module + "." + func, args ?? []),
            null => null,
        };

    /// <summary>A full managed collection, then the Lua heap's collection when there is a Lua manager.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        LuaFunctions()?.LuaGC();
    }

    /// <summary>The touch dispatcher on the root object "/mapMgr", found on first use and cached; null while there is none.</summary>
    public static Component? GetTouchDispacher()
    {
        if (EngineObject.Live(luaTouch))
            return luaTouch;
        luaTouch = SceneObject.Find("/mapMgr")?.GetComponent("LuaTouchDispatcher");
        return luaTouch;
    }

    private static ILuaFunctions? LuaFunctions()
    {
        var manager = AppFacade.Instance.GetManager<object>(ManagerName.Lua);
        return manager is EngineObject { IsAlive: false } ? null : manager as ILuaFunctions;
    }
}
