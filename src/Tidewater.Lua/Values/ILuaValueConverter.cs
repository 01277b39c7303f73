namespace Tidewater.Lua.Values;

/// <summary>Converts a host struct to and from its Lua table form (e.g. Vector3 as {x, y, z} with the
/// Vector3 metatable), reading and writing fields directly so nothing is boxed.</summary>
/// <typeparam name="T">The struct type.</typeparam>
public interface ILuaValueConverter<T> where T : struct
{
    /// <summary>Reads the value at a stack index. Throw <see cref="Bridge.LuaConversionException"/>
    /// (for example through <see cref="LuaStack"/> helpers) when it is not a table of the right shape.</summary>
    T Read(LuaStack stack, int index);

    /// <summary>Pushes exactly one value (a table) for <paramref name="value"/>.</summary>
    void Push(LuaStack stack, in T value);
}
