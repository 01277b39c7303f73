/*
 * Supplies the host side of the bridge tests: echo methods, overload sets, an instance type with
 * properties, fields and events, and a factory for a Lua state that has them registered. Scripts
 * reach the types under the names given in Exports.NewState, where Calc sits at the top level and
 * the others below Tidewater. Static members such as Version, Title, Held and Shared live for the
 * whole process, so a change made through one state is seen through the others. Test classes
 * compare many of these constants and return texts literally, so an edit here needs a matching
 * edit there.
 */
using Tidewater.Lua.Bridge;

namespace Tidewater.Lua.Tests;

/// <summary>
/// No member is zero, so default(Mood) has no name, and the values are neither in order nor
/// adjacent. Tests rely on the numbers.
/// </summary>
public enum Mood
{
    Calm = 1,
    Angry = 5,
    Sleepy = -3,
}

public delegate string Formatter(string name, int value);

/// <summary>Static members that echo what the bridge converted.</summary>
public static class Probe
{
    public static int Int(int v) => v;
    public static long Long(long v) => v;
    public static float Float(float v) => v;
    public static double Double(double v) => v;
    public static byte Byte(byte v) => v;
    public static bool Bool(bool v) => v;
    public static string? Str(string? v) => v;
    public static char Char(char c) => c;
    public static Mood Enum(Mood m) => m;
    public static int? Nullable(int? v) => v;
    public static int Arr(int[] a) => a.Sum();
    public static string Obj(object? o) => o?.GetType().Name ?? "null";
    public static byte[]? Bytes(byte[]? b) => b;
    public static int Length(byte[] b) => b.Length;
    /// <summary>
    /// Zeros stand at the start, middle and end, so handling the data as a zero-terminated string
    /// would lose bytes; 255 alone is not valid UTF-8.
    /// </summary>
    public static byte[] MakeBytes() => [0, 1, 0, 255, 0];

    /// <summary>
    /// Each overload of Pick returns text naming its own parameters, so a script can tell which one
    /// the bridge chose.
    /// </summary>
    public static string Pick(int a) => "int";
    public static string Pick(double a) => "double";
    public static string Pick(string a) => "string";
    public static string Pick(bool a) => "bool";
    public static string Pick(int a, string b) => "int,string";
    public static string Pick(string a, int b) => "string,int";
    public static string Pick(Counter c) => "Counter";
    public static string Pick(LuaTable t) => "table";
    /// <summary>
    /// Runs the callback with 2, so a function that multiplies by ten yields "func:20".
    /// </summary>
    public static string Pick(Func<int, int> f) => "func:" + f(2);
    /// <summary>
    /// Needs three integers before the rest begins: 1, 2, 3, 4, 5 gives 6 + 9, hence "params:15".
    /// </summary>
    public static string Pick(int a, int b, int c, params int[] rest) => "params:" + (a + b + c + rest.Sum());

    public static string Which(int a) => "int";
    public static string Which(double a) => "double";
    public static string Which(string a) => "string";
    public static string Which(bool a) => "bool";
    public static string Both(int a, string b) => "int,string";
    public static string Both(string a, int b) => "string,int";
    public static string Both(double a, double b) => "double,double";
    /// <summary>
    /// The ranges leave gaps for double to fill: 300 is too big for sbyte but fits uint, while -300
    /// fits neither.
    /// </summary>
    public static string Span(sbyte a) => "sbyte";
    public static string Span(uint a) => "uint";
    public static string Span(double a) => "double";
    /// <summary>
    /// The value is appended so that a wrong conversion at the edge of the range shows up, not just
    /// a wrong choice.
    /// </summary>
    public static string Wide(long a) => "long:" + a;
    public static string Wide(ulong a) => "ulong:" + a;
    public static string Wide(double a) => "double";

    /// <summary>
    /// With only a = 1 the sum is 1 + 7 + 5 = 13.
    /// </summary>
    public static int Opt(int a, int b = 7, Mood m = Mood.Angry) => a + b + (int)m;
    public static string Join(string sep, params object?[] items) => string.Join(sep, items.Select(i => i?.ToString() ?? "nil"));

    public static int Version = 3;
    public const int Limit = 99;
    public static string Title { get; set; } = "probe";
    public static int ReadOnlyValue => 42;

    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static void ThrowNull() => throw new NullReferenceException("no object here");

    /// <summary>host → Lua → host → Lua: calls back until depth 0.</summary>
    public static int Nest(LuaFunction f, int depth)
    {
        // Releases the function reference even when the call throws. The result is a boxed double,
        // so it has to be unboxed as double before it is narrowed to int.
        using (f)
            return (int)(double)f.Call(depth)[0]!;
    }

    public static string Invoke(Func<int, string> f, int v) => f(v);

    /// <summary>
    /// Keeps the delegate reachable after Hold has returned, until another assignment replaces it.
    /// </summary>
    public static Action? Held;
    public static void Hold(Action a) => Held = a;

    /// <summary>
    /// One instance that Same returns on each call, so object identity can be compared across
    /// calls.
    /// </summary>
    public static readonly Counter Shared = new(5);
    public static Counter Same() => Shared;
}

/// <summary>An instance type with every member kind.</summary>
public sealed class Counter
{
    public Counter() { }

    public Counter(int start) => Value = start;

    public int Value { get; set; }
    public string Name = "counter";
    public readonly int Fixed = 11;
    public int Twice => Value * 2;

    public event Action<int>? Changed;

    public static event Action<string>? Announced;

    public int Step(int by)
    {
        // Value changes before the event is raised, so handlers receive the new total, not the
        // step, and see the same number if they read Value.
        Value += by;
        Changed?.Invoke(Value);
        return Value;
    }

    public double Add(double a, double b) => a + b;

    /// <summary>
    /// Sets the value without raising Changed, unlike Step.
    /// </summary>
    public void Reset() => Value = 0;

    public string Format(Formatter f) => f(Name, Value);

    public int Apply(Func<int, int> f) => f(Value);

    public int Sum4(Func<int, int, int, int, int> f) => f(1, 2, 3, 4);

    public static void Announce(string text) => Announced?.Invoke(text);

    public override string ToString() => $"Counter({Value})";
}

public sealed class Calc
{
    public static double Add(double a, double b) => a + b;
}

internal static class Exports
{
    internal static LuaState NewState() => NewState(wrapped: false);

    /// <param name="wrapped">Keep the Lua wrapper around host functions even where they can raise themselves.</param>
    internal static LuaState NewState(bool wrapped)
    {
        var s = new LuaState(wrapped);
        // Registration is finished before the state is returned, so scripts can use the names at
        // once.
        s.Register(new LuaExports()
            .Add(typeof(Probe), "Tidewater.Probe")
            .Add<Counter>("Tidewater.Counter")
            .Add<Mood>("Tidewater.Mood")
            .Add<Calc>("Calc"));
        return s;
    }
}
