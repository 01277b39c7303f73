namespace Tidewater.Host.Framework;

/// <summary>
/// What the framework needs of the manager registered as "LuaManager": calls into Lua by dotted function
/// name and a full collection of the Lua heap. Host code reaches Lua only through this.
/// </summary>
public interface ILuaFunctions
{
    /// <summary>Calls the global Lua function <paramref name="funcName"/> ("Module.Func" allowed); null when it does not exist.</summary>
    object?[]? CallFunction(string funcName, params object?[] args);

    /// <summary>One full garbage collection of the Lua heap.</summary>
    void LuaGC();
}
