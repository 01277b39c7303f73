namespace Tidewater.Lua.Bridge;

/// <summary>The whole numbers a .NET integer parameter can take, as the doubles Lua numbers are.</summary>
internal readonly record struct IntegerRange(double Min, double Max)
{
    /// <summary>Every value a Lua number can be; what a non-integer parameter accepts.</summary>
    internal static readonly IntegerRange Any = new(double.NegativeInfinity, double.PositiveInfinity);

    // 2^63 and 2^64 are exact doubles; the largest long and ulong are not, so the upper ends are exclusive
    // for those two (a Max just below them).
    private const double TwoTo63 = 9223372036854775808.0;
    private const double TwoTo64 = 18446744073709551616.0;

    internal static IntegerRange Of(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => new(sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => new(byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => new(short.MinValue, short.MaxValue),
        TypeCode.UInt16 => new(ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => new(int.MinValue, int.MaxValue),
        TypeCode.UInt32 => new(uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => new(-TwoTo63, Math.BitDecrement(TwoTo63)),
        TypeCode.UInt64 => new(0, Math.BitDecrement(TwoTo64)),
        _ => Any,
    };

    internal bool Holds(double d) => d >= Min && d <= Max;

    /// <summary>The values both ranges hold.</summary>
    internal IntegerRange And(IntegerRange other) => new(Math.Max(Min, other.Min), Math.Min(Max, other.Max));
}
