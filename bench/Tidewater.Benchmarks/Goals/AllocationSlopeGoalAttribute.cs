namespace Tidewater.Benchmarks.Goals;

/// <summary>
/// Bytes allocated per unit of a parameter (per sprite): the growth in bytes per operation from
/// <paramref name="parameter"/> = <paramref name="from"/> to <paramref name="to"/>, over the growth in the
/// parameter. A fixed cost per operation does not count; anything per unit does.
/// </summary>
public sealed class AllocationSlopeGoalAttribute(string goal, string method, string parameter, int from, int to) : GoalAttribute(goal)
{
    public double MaxBytesPerUnit { get; init; }

    public override GoalVerdict Evaluate(BenchResults results, string type)
    {
        var a = results.Find(type, method, $"{parameter}={from}");
        var b = results.Find(type, method, $"{parameter}={to}");
        if (a is null) return GoalVerdict.NotRun(Describe(method, $"{parameter}={from}"));
        if (b is null) return GoalVerdict.NotRun(Describe(method, $"{parameter}={to}"));
        if (a.AllocatedBytes is not { } lo || b.AllocatedBytes is not { } hi) return new GoalVerdict("no memory figures", null);
        double slope = (hi - lo) / (to - from);
        return new GoalVerdict($"{slope:0.###} B per unit ({FormatBytes(lo)} at {from:N0}, {FormatBytes(hi)} at {to:N0})",
            slope <= MaxBytesPerUnit);
    }
}
