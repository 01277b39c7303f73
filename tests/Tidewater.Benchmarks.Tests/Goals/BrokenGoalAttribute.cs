using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Tests.Goals;

/// <summary>A goal whose evaluation throws, as one reading a figure that is not there might.</summary>
internal sealed class BrokenGoalAttribute(string goal) : GoalAttribute(goal)
{
    public override GoalVerdict Evaluate(BenchResults results, string type) =>
        throw new InvalidOperationException("the figures of " + type + " are lost");
}
