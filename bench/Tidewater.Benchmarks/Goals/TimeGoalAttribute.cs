namespace Tidewater.Benchmarks.Goals;

/// <summary>Mean time per operation of one case at most <see cref="MaxNs"/> (per <see cref="PerUnit"/> units
/// of work when an operation does several).</summary>
public sealed class TimeGoalAttribute(string goal, string method) : GoalAttribute(goal)
{
    public double MaxNs { get; init; } = double.NaN;

    public string Params { get; init; } = "";

    public double PerUnit { get; init; } = 1;

    public override GoalVerdict Evaluate(BenchResults results, string type)
    {
        var r = results.Find(type, method, Params);
        if (r is null) return GoalVerdict.NotRun(Describe(method, Params));
        double ns = r.MeanNs / PerUnit;
        return new GoalVerdict(FormatTime(ns), double.IsNaN(MaxNs) ? null : ns <= MaxNs);
    }
}
