namespace Tidewater.Benchmarks.Goals;

/// <summary>Bytes allocated per operation (per <see cref="PerUnit"/> units, such as frames or calls in one
/// operation) at most <see cref="MaxBytes"/>. Needs the memory diagnoser, which the runner always adds.</summary>
public sealed class AllocationGoalAttribute(string goal, string method) : GoalAttribute(goal)
{
    public double MaxBytes { get; init; }

    public string Params { get; init; } = "";

    public double PerUnit { get; init; } = 1;

    public override GoalVerdict Evaluate(BenchResults results, string type)
    {
        var r = results.Find(type, method, Params);
        if (r is null) return GoalVerdict.NotRun(Describe(method, Params));
        if (r.AllocatedBytes is not { } bytes) return new GoalVerdict("no memory figures", null);
        double per = bytes / PerUnit;
        return new GoalVerdict(FormatBytes(per), per <= MaxBytes);
    }
}
