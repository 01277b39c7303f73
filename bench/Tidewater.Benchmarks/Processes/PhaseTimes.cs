using System.Diagnostics;

namespace Tidewater.Benchmarks.Processes;

/// <summary>
/// Wall time of each phase of a bench run (the BenchmarkDotNet suites, each process suite, each child process
/// they start), logged as it ends and summed at the end, so a slow run shows where its minutes went.
/// </summary>
public static class PhaseTimes
{
    private static readonly List<(string Phase, double Seconds, bool Top)> Ended = new();

    /// <summary>Times <paramref name="work"/> as the phase <paramref name="phase"/>; the time is kept when it throws
    /// too. A <paramref name="top"/> phase is one line of the summary; the others are only logged.</summary>
    public static T Measure<T>(string phase, Func<T> work, bool top = false)
    {
        long start = Stopwatch.GetTimestamp();
        try { return work(); }
        finally
        {
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            lock (Ended) Ended.Add((phase, seconds, top));
            Console.WriteLine($"// {seconds,6:0.0} s  {phase}");
        }
    }

    public static void Measure(string phase, Action work, bool top = false) => Measure<object?>(phase, () => { work(); return null; }, top);

    /// <summary>The top-level phases and the run's wall time so far, one line each.</summary>
    public static string Summary()
    {
        var lines = new List<string>();
        lock (Ended)
        {
            foreach (var (phase, seconds, _) in Ended.Where(p => p.Top))
                lines.Add($"{seconds,7:0.0} s  {phase}");
        }
        using var self = Process.GetCurrentProcess();
        lines.Add($"{(DateTime.Now - self.StartTime).TotalSeconds,7:0.0} s  this process in all (the build before it not counted)");
        return string.Join(Environment.NewLine, lines) + Environment.NewLine;
    }
}
