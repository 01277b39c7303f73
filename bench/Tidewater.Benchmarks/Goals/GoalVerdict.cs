namespace Tidewater.Benchmarks.Goals;

/// <summary>A goal as this run found it: the figure measured, and whether it holds (null: not measured, or
/// only reported).</summary>
public sealed record GoalVerdict(string Figure, bool? Holds)
{
    public static GoalVerdict NotRun(string what) => new($"not measured ({what} did not run)", null);
}
