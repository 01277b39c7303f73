namespace Tidewater.Lua.Bridge;

/// <summary>
/// The typed entries' reads and writes of a host struct that crosses as a value table (see
/// <see cref="Values.LuaValueConverters"/>), through its registered converter; null for every other type,
/// so the test folds away where the typed entries are made for numbers.
/// </summary>
/// <typeparam name="T">A parameter or result type of a typed entry.</typeparam>
internal abstract class ValueSlot<T>
{
    /// <summary>The reads and writes for <typeparamref name="T"/>, or null when it is not a struct that can have a converter.</summary>
    internal static readonly ValueSlot<T>? Instance = typeof(T).IsValueType && !typeof(T).IsPrimitive && !typeof(T).IsEnum &&
        Nullable.GetUnderlyingType(typeof(T)) is null
        ? (ValueSlot<T>)Activator.CreateInstance(typeof(ConvertedValueSlot<>).MakeGenericType(typeof(T)))!
        : null;

    /// <summary>Reads a value table; false (refused, for the general entry to word the error) for anything else.</summary>
    internal abstract bool TryRead(LuaState s, IntPtr L, int idx, out T value);

    /// <summary>Pushes the value as the general entry's writer does.</summary>
    internal abstract void Push(LuaState s, IntPtr L, T value);
}
