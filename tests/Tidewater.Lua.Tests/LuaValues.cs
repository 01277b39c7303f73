using Tidewater.Lua.Values;

namespace Tidewater.Lua.Tests;

/// <summary>The test structs' value-table converters, registered before a state binds members that take them.</summary>
internal static class LuaValues
{
    private static int registered;

    internal static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1)
            return;
        LuaValueConverters.Register(new Vec3Converter());
        LuaValueConverters.Register(new RgbaConverter());
    }
}
