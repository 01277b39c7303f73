namespace Tidewater.Benchmarks.Goals;

/// <summary>
/// Mean time of <paramref name="method"/> over the mean time of <paramref name="baseline"/> (a peer: the raw
/// C closure, NLua, a plain HttpClient download), within <see cref="Max"/> and/or at least <see cref="Min"/>.
/// "At least 15× faster than NLua" is the NLua case over ours with <c>Min = 15</c>.
/// </summary>
public sealed class RatioGoalAttribute(string goal, string method, string baseline) : GoalAttribute(goal)
{
    public double Max { get; init; } = double.NaN;

    public double Min { get; init; } = double.NaN;

    /// <summary>Parameters of the measured case ("Sprites=5000"); empty matches any.</summary>
    public string Params { get; init; } = "";

    public string BaselineParams { get; init; } = "";

    /// <summary>The class the baseline lives on, when not the declaring one (its simple name).</summary>
    public string? BaselineType { get; init; }

    public override GoalVerdict Evaluate(BenchResults results, string type)
    {
        var a = results.Find(type, method, Params);
        var b = results.Find(BaselineType ?? type, baseline, BaselineParams);
        if (a is null) return GoalVerdict.NotRun(Describe(method, Params));
        if (b is null) return GoalVerdict.NotRun(Describe(baseline, BaselineParams));
        double ratio = a.MeanNs / b.MeanNs;
        // Without a limit the ratio is only reported (a peer figure).
        bool? holds = double.IsNaN(Max) && double.IsNaN(Min) ? null
            : (double.IsNaN(Max) || ratio <= Max) && (double.IsNaN(Min) || ratio >= Min);
        return new GoalVerdict($"{ratio:0.00} × ({FormatTime(a.MeanNs)} / {FormatTime(b.MeanNs)})", holds);
    }
}
