using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests;

/// <summary>Stands in for the Lua manager: records every call by name and answers from a table.</summary>
internal sealed class FakeLua : ILuaFunctions
{
    public List<(string Name, object?[] Args)> Calls { get; } = new();

    public Dictionary<string, object?[]> Results { get; } = new();

    public int Collections { get; private set; }

    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        Calls.Add((funcName, args));
        return Results.TryGetValue(funcName, out var r) ? r : null;
    }

    public void LuaGC() => Collections++;
}
