using Tidewater.Engine.Logging;
using Tidewater.Host.Framework;
using Tidewater.Lua;

namespace Tidewater.Host.Lua;

/// <summary>
/// A scene component driven by a Lua script: it requires the module named by <see cref="ScriptName"/>,
/// makes one instance with the module's <c>New</c>, hands the instance its transform, scene object and
/// this component, and forwards the object's lifecycle moments to the instance's functions.
/// </summary>
public partial class MyLuaBehaviour : Base
{
    /// <summary>The Lua module to load, set by the scene set-up; may be empty.</summary>
    public string ScriptName = string.Empty;

    /// <summary>The Lua state taken when the component was created, or null when Lua had not started.</summary>
    protected LuaState? luaState_;

    /// <summary>The bound script instance, or null.</summary>
    protected LuaTable? self_;

    /// <summary>The bound script instance, or null.</summary>
    public LuaTable? script => self_;

    /// <summary>The main Lua state of the process (the Lua manager's), or null before Lua starts or after it closes.</summary>
    public static LuaState? GetMainLuaState()
    {
        // Another ILuaFunctions may sit under the name (tests, tools): only a live Lua manager has a state.
        if (AppFacade.Instance.GetManager<object>(ManagerName.Lua) is not LuaManager manager || !manager.IsAlive)
            return null;
        var state = manager.lua;
        return state is null || state.IsClosed ? null : state;
    }

    /// <summary>
    /// Requires <paramref name="scriptName"/>, makes an instance with its <c>New</c> and binds it. False, with
    /// an error line, when the name is empty or the module breaks the script contract; a failing
    /// <c>require</c> raises its Lua error.
    /// </summary>
    public bool loadScript(string? scriptName)
    {
        ScriptName = scriptName ?? string.Empty;
        if (string.IsNullOrEmpty(scriptName))
        {
            Log.Error("The ScriptName must be set.");
            return false;
        }

        if (luaState_ is null || luaState_.IsClosed)
        {
            Log.Error("Script '" + scriptName + "' cannot be loaded: there is no Lua state.");
            return false;
        }

        var loaded = require(scriptName);
        if (loaded is not LuaTable metatable)
        {
            Release(loaded);
            Log.Error("Invalid script file '" + scriptName + "', metatable needed as a result.");
            return false;
        }

        using (metatable)
        {
            var ctor = metatable["New"];
            if (ctor is not LuaFunction newFunc)
            {
                Release(ctor);
                Log.Error("Invalid metatable of script '" + scriptName + "', function 'New' needed.");
                return false;
            }

            object?[] made;
            using (newFunc)
                made = newFunc.Call(metatable);

            var instance = made.Length > 0 ? made[0] as LuaTable : null;
            for (var i = instance is null ? 0 : 1; i < made.Length; i++)
                Release(made[i]);
            if (instance is null)
            {
                Log.Error("Invalid 'New' method of script '" + scriptName + "', a return value needed.");
                return false;
            }

            bindScript(instance);
            return true;
        }
    }

    /// <summary>Makes <paramref name="script"/> the instance and gives it <c>transform</c>, <c>gameObject</c> and <c>behaviour</c>.</summary>
    public void bindScript(LuaTable? script)
    {
        if (self_ is not null && !ReferenceEquals(self_, script))
            self_.Dispose();
        self_ = script;
        if (script is null)
            return;
        script["transform"] = Transform;
        script["gameObject"] = SceneObject;
        script["behaviour"] = this;
    }

    /// <summary>
    /// Calls <c>instance[func](instance, args...)</c> and returns every result; null when there is no
    /// instance, no Lua state, or no such function. A Lua error raises a <see cref="LuaException"/>.
    /// </summary>
    public object?[]? CallLuaMethod(string func, params object?[]? args)
    {
        var instance = self_;
        if (instance is null || instance.IsDisposed || luaState_ is null || luaState_.IsClosed)
            return null;
        var member = instance[func];
        if (member is not LuaFunction function)
        {
            Release(member);
            return null;
        }

        using (function)
        {
            var count = args?.Length ?? 0;
            var all = new object?[count + 1];
            all[0] = instance;
            if (count > 0)
                Array.Copy(args!, 0, all, 1, count);
            return function.Call(all);
        }
    }

    /// <summary>
    /// Lua <c>require</c> of <paramref name="fileName"/>: the value it returns, or null when none. A failing
    /// <c>require</c> raises a <see cref="LuaException"/> with the Lua message; the Lua stack is left as it was.
    /// </summary>
    public object? require(string fileName)
    {
        var state = luaState_ ?? throw new LuaException("require '" + fileName + "': there is no Lua state");
        var req = state.GetFunction("require") ?? throw new LuaException("require '" + fileName + "': the Lua function require is missing");
        object?[] results;
        using (req)
            results = req.Call(fileName);
        for (var i = 1; i < results.Length; i++)
            Release(results[i]);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Releases a Lua value the host will not keep.</summary>
    protected static void Release(object? value)
    {
        if (value is LuaRef r)
            r.Dispose();
    }
}
