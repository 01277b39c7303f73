namespace Tidewater.Lua.Base;

/// <summary>The base scripts shipped with the layer: the value types Vector2, Vector3, Quaternion and
/// Color as Lua tables with metatables. The bundler packs them into the bundle "lua/lua_base".</summary>
public static class LuaBaseScripts
{
    /// <summary>File names in load order (Quaternion uses Vector3 when it is loaded).</summary>
    public static IReadOnlyList<string> Names { get; } = ["Vector2.lua", "Vector3.lua", "Quaternion.lua", "Color.lua"];

    /// <summary>The source of a base script, or null when there is no such script.</summary>
    public static byte[]? Read(string name)
    {
        using var s = typeof(LuaBaseScripts).Assembly.GetManifestResourceStream("Tidewater.Lua.Base." + name);
        if (s is null)
            return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Runs every base script in the state, defining the value-type globals.</summary>
    public static void Open(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var n in Names)
            state.DoBuffer(Read(n)!, "@" + n);
    }
}
