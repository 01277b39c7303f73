using System.Collections.Concurrent;

namespace Tidewater.Lua.Values;

/// <summary>The process-wide converters for host structs, keyed by type.</summary>
/// <remarks>Register them before the first state binds a member that uses the type: member
/// access is compiled once and picks the conversion at that moment.</remarks>
public static class LuaValueConverters
{
    private static readonly ConcurrentDictionary<Type, Action<LuaStack, object>> Boxed = new();

    /// <summary>Registers (or replaces) the converter for <typeparamref name="T"/>.</summary>
    public static void Register<T>(ILuaValueConverter<T> converter) where T : struct
    {
        Holder<T>.Instance = converter;
        Boxed[typeof(T)] = (stack, value) => converter.Push(stack, (T)value);
    }

    /// <summary>True when a converter for the type is registered.</summary>
    public static bool IsRegistered(Type t) => Boxed.ContainsKey(t);

    internal static ILuaValueConverter<T>? Get<T>() where T : struct => Holder<T>.Instance;

    internal static bool TryPushBoxed(LuaStack stack, object value)
    {
        if (!Boxed.TryGetValue(value.GetType(), out var push))
            return false;
        push(stack, value);
        return true;
    }

    private static class Holder<T> where T : struct
    {
        internal static ILuaValueConverter<T>? Instance;
    }
}
