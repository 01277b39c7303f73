namespace Tidewater.Host.Net;

/// <summary>How network code calls Lua functions by dotted name. The Lua manager installs
/// <see cref="CallFunction"/> when its state is up; until then calls are dropped (null result).</summary>
public static class LuaCalls
{
    /// <summary>Calls a global Lua function by dotted name with the arguments; returns its results or null.</summary>
    public static Func<string, object?[], object?[]?>? CallFunction { get; set; }

    /// <summary>Calls module + "." + func.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        CallFunction?.Invoke(module + "." + func, args);
}
