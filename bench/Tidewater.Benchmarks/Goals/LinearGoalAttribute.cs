namespace Tidewater.Benchmarks.Goals;

/// <summary>
/// Cost linear in a parameter: going from <paramref name="from"/> to <paramref name="to"/> multiplies the
/// time by at most the parameter's factor times <see cref="MaxExcess"/> (1.25: a quarter worse than linear).
/// </summary>
public sealed class LinearGoalAttribute(string goal, string method, string parameter, int from, int to) : GoalAttribute(goal)
{
    public double MaxExcess { get; init; } = 1.25;

    public override GoalVerdict Evaluate(BenchResults results, string type)
    {
        var a = results.Find(type, method, $"{parameter}={from}");
        var b = results.Find(type, method, $"{parameter}={to}");
        if (a is null) return GoalVerdict.NotRun(Describe(method, $"{parameter}={from}"));
        if (b is null) return GoalVerdict.NotRun(Describe(method, $"{parameter}={to}"));
        double factor = (double)to / from, growth = b.MeanNs / a.MeanNs;
        return new GoalVerdict($"{factor:0.#} × {parameter} → {growth:0.00} × time", growth <= factor * MaxExcess);
    }
}
