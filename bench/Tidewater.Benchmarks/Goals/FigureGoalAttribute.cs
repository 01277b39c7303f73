namespace Tidewater.Benchmarks.Goals;

/// <summary>One of the extra figures a process suite recorded for a case (a growth in per cent, a frame time in
/// milliseconds), at most <see cref="Max"/>.</summary>
public sealed class FigureGoalAttribute(string goal, string method, string figure) : GoalAttribute(goal)
{
    public double Max { get; init; } = double.NaN;

    /// <summary>How the figure is printed ("{0:0.0} %").</summary>
    public string Format { get; init; } = "{0:0.00}";

    public override GoalVerdict Evaluate(BenchResults results, string type)
    {
        var r = results.Find(type, method);
        if (r is null) return GoalVerdict.NotRun(method);
        if (!r.Extra.TryGetValue(figure, out var value)) return new GoalVerdict($"no figure \"{figure}\"", null);
        return new GoalVerdict(string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, value),
            double.IsNaN(Max) ? null : value <= Max);
    }
}
