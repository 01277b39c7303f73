namespace Tidewater.Lua.Native;

/// <summary>The LuaJIT runtime library could not be opened; the message names the package to install.</summary>
public sealed class LuaRuntimeNotFoundException(string message) : Exception(message);
