/*
 * Provides the members that the script shape tests call: out and ref parameters, generic methods,
 * collections, enums, nullable and default parameters, and a value type with operators.
 * ShapeExports.NewState registers them in a new Lua state and names the type arguments for which
 * each generic method can be called. Expected values in the tests are worked out from the data
 * here, so the two change together.
 */
using Tidewater.Lua.Bridge;

namespace Tidewater.Lua.Tests;

/// <summary>Members in the shapes script authors of engine bridges expect to call.</summary>
public static class Shapes
{
    public static void Split(string? uri, out string bundle, out string asset, string mark = "@")
    {
        // A null uri counts as having no mark, so the slices below run only when uri is not null.
        var i = uri?.IndexOf(mark, StringComparison.Ordinal) ?? -1;
        // For 'ui/home@panel' the mark is at 7, giving "ui/home" and "panel". Without a mark the
        // whole text is the bundle and the asset is empty.
        bundle = i < 0 ? uri ?? "" : uri![..i];
        asset = i < 0 ? "" : uri![(i + mark.Length)..];
    }

    public static bool TryHalf(int n, out int half)
    {
        // Integer division drops the remainder, so 7 gives 3 and a false result, but half is still
        // set.
        half = n / 2;
        return n % 2 == 0;
    }

    public static void Bump(ref int value, int by) => value += by;

    public static string Kind<T>(string label) where T : class => label + ":" + typeof(T).Name;

    public static T? Make<T>() where T : class, new() => new T();

    /// <summary>
    /// Builds a new list on each call, so a script that writes to one does not affect the next
    /// call.
    /// </summary>
    public static List<string> Names() => ["a", "b", "c"];

    public static int[] Numbers() => [10, 20, 30];

    /// <summary>
    /// Key 2 is left out on purpose for reads of a missing key and for additions.
    /// </summary>
    public static Dictionary<int, string> Table() => new() { [1] = "one", [7] = "seven" };

    public static Dictionary<string, int> ByName() => new() { ["x"] = 1 };

    public static int Total(List<int> values) => values.Sum();

    public static string JoinAll(IReadOnlyList<string> items) => string.Join("+", items);

    public static int SumArray(int[] values) => values.Sum();

    public static Mood Echo(Mood m) => m;

    public static string Maybe(int? n) => n is null ? "none" : "n=" + n;

    public static string Defaults(string a, int b = 3, string c = "z") => a + b + c;

    public static Money Cash(double v) => new(v);
}

/// <summary>A value type with operator overloads, crossing as userdata.</summary>
public readonly struct Money(double amount)
{
    public double Amount { get; } = amount;

    public static Money operator +(Money a, Money b) => new(a.Amount + b.Amount);
    public static Money operator -(Money a, Money b) => new(a.Amount - b.Amount);
    public static Money operator *(Money a, double k) => new(a.Amount * k);
    public static Money operator -(Money a) => new(-a.Amount);
    /// <summary>
    /// Compares the doubles exactly, with no tolerance, and Equals follows the same rule.
    /// </summary>
    public static bool operator ==(Money a, Money b) => a.Amount == b.Amount;
    public static bool operator !=(Money a, Money b) => a.Amount != b.Amount;
    public static bool operator <(Money a, Money b) => a.Amount < b.Amount;
    public static bool operator >(Money a, Money b) => a.Amount > b.Amount;

    public override bool Equals(object? obj) => obj is Money m && m.Amount == Amount;
    public override int GetHashCode() => Amount.GetHashCode();
}

internal static class ShapeExports
{
    internal static LuaState NewState()
    {
        var s = new LuaState();
        // Mood is at the top level here, not below Tidewater. The Close calls fix the usable
        // kinds: Counter and Calc for Kind, only Counter for Make. Any other kind is an error, and
        // its message lists the kinds in this order.
        s.Register(new LuaExports()
            .Add(typeof(Shapes), "Shapes")
            .Add<Counter>("Tidewater.Counter")
            .Add<Calc>("Calc")
            .Add<Mood>("Mood")
            .Close(typeof(Shapes), nameof(Shapes.Kind), typeof(Counter), typeof(Calc))
            .Close(typeof(Shapes), nameof(Shapes.Make), typeof(Counter)));
        return s;
    }
}
