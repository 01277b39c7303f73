namespace Tidewater.Benchmarks.Goals;

/// <summary>
/// A measured goal, declared on the benchmark class that measures it. The goal table finds every goal
/// on every class of this assembly and evaluates it against the run's exported results; a class joins
/// the table by carrying one of the goal attributes (or a new subclass of this one).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public abstract class GoalAttribute(string goal) : Attribute
{
    /// <summary>The goal as the table prints it, with its limit ("5,000 sprites ≤ 0.5 ms").</summary>
    public string Goal { get; } = goal;

    /// <summary>Evaluates the goal for the class it was declared on.</summary>
    public abstract GoalVerdict Evaluate(BenchResults results, string type);

    protected static string Describe(string method, string parameters) =>
        parameters.Length == 0 ? method : $"{method}({parameters})";

    public static string FormatTime(double ns) => ns switch
    {
        >= 1e9 => $"{ns / 1e9:0.00} s",
        >= 1e6 => $"{ns / 1e6:0.00} ms",
        >= 1e3 => $"{ns / 1e3:0.00} µs",
        _ => $"{ns:0.0} ns",
    };

    public static string FormatBytes(double bytes) => bytes switch
    {
        >= 1 << 20 => $"{bytes / (1 << 20):0.0} MB",
        >= 1 << 10 => $"{bytes / (1 << 10):0.0} KB",
        _ => $"{bytes:0.##} B",
    };
}
