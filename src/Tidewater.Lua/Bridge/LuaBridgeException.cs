namespace Tidewater.Lua.Bridge;

/// <summary>A call from Lua that the bridge cannot carry out (no matching overload, bad self, ...).</summary>
public sealed class LuaBridgeException(string message) : Exception(message);
