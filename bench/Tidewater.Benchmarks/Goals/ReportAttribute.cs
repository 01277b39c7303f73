namespace Tidewater.Benchmarks.Goals;

/// <summary>A figure the table reports without a limit (the window's frame time and CPU share): the mean
/// time of a case, or one of the extra figures a process suite recorded.</summary>
public sealed class ReportAttribute(string goal, string method) : GoalAttribute(goal)
{
    /// <summary>An extra figure's name; empty reports the mean time.</summary>
    public string Figure { get; init; } = "";

    /// <summary>How the extra figure is printed ("{0:0.0} %").</summary>
    public string Format { get; init; } = "{0:0.00}";

    public override GoalVerdict Evaluate(BenchResults results, string type)
    {
        var r = results.Find(type, method);
        if (r is null) return GoalVerdict.NotRun(method);
        if (Figure.Length == 0) return new GoalVerdict(FormatTime(r.MeanNs), null);
        return r.Extra.TryGetValue(Figure, out var value)
            ? new GoalVerdict(string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, value), null)
            : new GoalVerdict($"no figure \"{Figure}\"", null);
    }
}
