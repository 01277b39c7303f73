/*
 * Turns the goal attributes on an assembly's classes into a Markdown report. Evaluate asks each
 * attribute for a verdict under its class's simple name, the key that results are matched on.
 * Render then formats and counts those rows, with no state kept between the two calls.
 */
using System.Reflection;
using System.Text;

namespace Tidewater.Benchmarks.Goals;

/// <summary>Every goal declared in this assembly, evaluated against one run's results, as one table.</summary>
public static class GoalTable
{
    public sealed record Row(string Suite, string Goal, GoalVerdict Verdict);

    public static IReadOnlyList<Row> Evaluate(BenchResults results, Assembly assembly)
    {
        var rows = new List<Row>();
        foreach (var type in assembly.GetTypes().Where(t => t.IsClass).OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            foreach (var goal in type.GetCustomAttributes<GoalAttribute>(inherit: false))
            {
                GoalVerdict verdict;
                // A goal that throws becomes a missed row, so the remaining goals are still
                // evaluated.
                try { verdict = goal.Evaluate(results, type.Name); }
                catch (Exception e) { verdict = new GoalVerdict($"could not evaluate: {e.Message}", false); }
                rows.Add(new Row(Suite(type.Name), goal.Goal, verdict));
            }
        }
        return rows;
    }

    /// <summary>
    /// HostToLuaBenchmarks prints as HostToLua; a name without the suffix stays whole.
    /// </summary>
    private static string Suite(string type) => type.EndsWith("Benchmarks", StringComparison.Ordinal) ? type[..^"Benchmarks".Length] : type;

    /// <summary>The table as Markdown, with a closing count.</summary>
    public static string Render(IReadOnlyList<Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| suite | goal | this run | holds |");
        sb.AppendLine("|---|---|---|---|");
        foreach (var r in rows)
        {
            // Null verdicts are told apart by text: the dash relies on the wording of
            // GoalVerdict.NotRun, while "no memory figures" reads as reported.
            string holds = r.Verdict.Holds switch { true => "yes", false => "**no**", null => r.Verdict.Figure.StartsWith("not measured", StringComparison.Ordinal) ? "–" : "reported" };
            sb.AppendLine($"| {r.Suite} | {r.Goal} | {r.Verdict.Figure} | {holds} |");
        }
        int held = rows.Count(r => r.Verdict.Holds == true), missed = rows.Count(r => r.Verdict.Holds == false);
        // What remains are the null verdicts, so the three counts add up to the rows.
        int open = rows.Count - held - missed;
        sb.AppendLine();
        sb.AppendLine($"Goals: {held} hold, {missed} missed, {open} reported or not measured.");
        return sb.ToString();
    }
}
