using Tidewater.Engine.Logging;
using Tidewater.Engine.Physics;
using Tidewater.Lua;

namespace Tidewater.Host.Lua;

// The engine's moments as the script instance sees them. A Lua error in one of them is logged with its
// traceback and stops only that call: the engine moves on to the next hook.
public partial class MyLuaBehaviour
{
    protected override void Awake()
    {
        // Taken once: a component made before Lua starts stays unbound for good.
        luaState_ = GetMainLuaState();
        if (luaState_ is null)
            return;
        if (string.IsNullOrEmpty(ScriptName))
            return;
        try
        {
            loadScript(ScriptName);
        }
        catch (LuaException e)
        {
            LogLuaError("loading script '" + ScriptName + "'", e);
            return;
        }

        Forward("Awake");
    }

    protected override void OnEnable() => Forward("OnEnable");

    protected override void Start() => Forward("Start");

    protected override void OnDisable() => Forward("OnDisable");

    protected override void OnCollisionEnter(Collision collision)
    {
        if (SceneObject.ActiveInHierarchy)
            Forward("OnCollisionEnter", collision);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (SceneObject.ActiveInHierarchy)
            Forward("OnCollisionStay", collision);
    }

    protected override void OnDestroy()
    {
        Forward("OnDestroy");
        self_?.Dispose();
        self_ = null;
    }

    // Lifecycle calls keep no results.
    private void Forward(string func, params object?[] args)
    {
        var results = CallGuarded(func, args);
        if (results is null)
            return;
        foreach (var r in results)
            Release(r);
    }

    /// <summary>Calls a script function for an engine moment; a Lua error is logged with its traceback.</summary>
    protected object?[]? CallGuarded(string func, params object?[] args)
    {
        try
        {
            return CallLuaMethod(func, args);
        }
        catch (LuaException e)
        {
            LogLuaError(func, e);
            return null;
        }
    }

    /// <summary>Writes a Lua error with its traceback to the error log.</summary>
    protected void LogLuaError(string what, LuaException e)
    {
        var where = IsAlive ? Name : "(destroyed)";
        Log.Error(e.LuaTraceback is null
            ? $"{GetType().Name} \"{where}\" {what}: {e.Message}"
            : $"{GetType().Name} \"{where}\" {what}: {e.Message}\n{e.LuaTraceback}");
    }
}
