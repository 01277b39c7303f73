using System.Runtime.CompilerServices;
using Tidewater.Lua.Native;

namespace Tidewater.Lua.Bridge;

/// <summary>
/// The typed entries' reads and writes of numbers and booleans, in place on the stack slots. Each read
/// accepts exactly what the general reader of the type accepts without error and gives the same value
/// (integers toward zero, in range; a boolean from true, false or nil); anything else reads as refused.
/// </summary>
internal static class TypedArgs
{
    /// <summary>A result (or property) type the typed entries write.</summary>
    internal static bool Supports(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(uint) || t == typeof(long) ||
        t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(bool);

    /// <summary>A parameter type the typed entries read: those, strings and structs that cross as value tables.</summary>
    internal static bool SupportsParameter(Type t) => Supports(t) || t == typeof(string) || IsValue(t);

    /// <summary>A result type the typed entries write: numbers, booleans and structs that cross as value tables.</summary>
    internal static bool SupportsResult(Type t) => Supports(t) || IsValue(t);

    private static bool IsValue(Type t) => TypeKinds.Of(t) == ArgKind.Value;

    /// <summary>Reads a parameter of a typed entry: a value table through its converter, anything else in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryRead<T>(LuaState s, IntPtr L, int idx, out T value)
    {
        if (ValueSlot<T>.Instance is { } slot)
            return slot.TryRead(s, L, idx, out value);
        return TryRead(L, idx, out value);
    }

    /// <summary>Writes the result of a typed entry: a value table through its converter, anything else in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Push<T>(LuaState s, IntPtr L, T v) where T : struct
    {
        if (ValueSlot<T>.Instance is { } slot)
        {
            slot.Push(s, L, v);
            return 1;
        }
        return Push(L, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe bool TryRead<T>(IntPtr L, int idx, out T value)
    {
        var bits = StackSlots.Bits(L, idx);
        if (typeof(T) == typeof(string))
        {
            // a string as it is, nil as null; a number (which the general reader turns into text) is refused
            string? text = null;
            var tag = StackSlots.Tag(bits);
            if (tag == StackSlots.StringTag)
            {
                var bytes = StackSlots.StringBytes(bits, out var length);
                text = length == 0 ? "" : System.Text.Encoding.UTF8.GetString(bytes, length);
            }
            value = Unsafe.As<string?, T>(ref text);
            return tag is StackSlots.StringTag or StackSlots.NilTag;
        }
        if (typeof(T) == typeof(bool))
        {
            var tag = StackSlots.Tag(bits);
            var b = tag == StackSlots.TrueTag;
            value = Unsafe.As<bool, T>(ref b);
            return b || tag is StackSlots.FalseTag or StackSlots.NilTag;
        }
        value = default!;
        if (!StackSlots.IsNumber(bits))
            return false;
        var n = BitConverter.Int64BitsToDouble(bits);
        if (typeof(T) == typeof(double))
        {
            value = Unsafe.As<double, T>(ref n);
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            var f = (float)n;
            value = Unsafe.As<float, T>(ref f);
            return true;
        }
        var d = Math.Truncate(n);
        if (typeof(T) == typeof(int))
            return Fits(d, int.MinValue, 2147483648.0, (int)d, out value);
        if (typeof(T) == typeof(uint))
            return Fits(d, 0, 4294967296.0, (uint)d, out value);
        if (typeof(T) == typeof(long))
            return Fits(d, -9223372036854775808.0, 9223372036854775808.0, (long)d, out value);
        if (typeof(T) == typeof(short))
            return Fits(d, short.MinValue, 32768.0, (short)d, out value);
        if (typeof(T) == typeof(ushort))
            return Fits(d, 0, 65536.0, (ushort)d, out value);
        if (typeof(T) == typeof(byte))
            return Fits(d, 0, 256.0, (byte)d, out value);
        if (typeof(T) == typeof(sbyte))
            return Fits(d, sbyte.MinValue, 128.0, (sbyte)d, out value);
        return false;
    }

    // the cast is made before the test and used only when the test holds
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Fits<TInt, T>(double d, double min, double maxExclusive, TInt cast, out T value)
        where TInt : struct
    {
        value = Unsafe.As<TInt, T>(ref cast);
        return d >= min && d < maxExclusive;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Push<T>(IntPtr L, T v) where T : struct
    {
        if (typeof(T) == typeof(bool))
            StackSlots.PushBoolean(L, Unsafe.As<T, bool>(ref v));
        else if (typeof(T) == typeof(double))
            StackSlots.PushNumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(float))
            StackSlots.PushNumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(int))
            StackSlots.PushNumber(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(uint))
            StackSlots.PushNumber(L, Unsafe.As<T, uint>(ref v));
        else if (typeof(T) == typeof(long))
            StackSlots.PushNumber(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(short))
            StackSlots.PushNumber(L, Unsafe.As<T, short>(ref v));
        else if (typeof(T) == typeof(ushort))
            StackSlots.PushNumber(L, Unsafe.As<T, ushort>(ref v));
        else if (typeof(T) == typeof(byte))
            StackSlots.PushNumber(L, Unsafe.As<T, byte>(ref v));
        else if (typeof(T) == typeof(sbyte))
            StackSlots.PushNumber(L, Unsafe.As<T, sbyte>(ref v));
        return 1;
    }
}
