namespace Tidewater.Benchmarks.Goals;

/// <summary>Bytes handled per second by one case (<see cref="BytesPerOp"/> over its mean time), at least
/// <see cref="MinBytesPerSecond"/>.</summary>
public sealed class ThroughputGoalAttribute(string goal, string method, double bytesPerOp) : GoalAttribute(goal)
{
    public double MinBytesPerSecond { get; init; }

    public string Params { get; init; } = "";

    public override GoalVerdict Evaluate(BenchResults results, string type)
    {
        var r = results.Find(type, method, Params);
        if (r is null) return GoalVerdict.NotRun(Describe(method, Params));
        double perSecond = bytesPerOp / (r.MeanNs / 1e9);
        return new GoalVerdict($"{perSecond / 1e9:0.00} GB/s", perSecond >= MinBytesPerSecond);
    }
}
