using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Processes;

/// <summary>
/// A suite measured on whole runs of the desktop executable rather than inside BenchmarkDotNet: boot times
/// and the window's frame timing, read from the figures the executable logs about itself.
/// </summary>
public interface IProcessSuite
{
    /// <summary>The class name, which the goal table and <c>--filter</c> know it by.</summary>
    string Name { get; }

    IEnumerable<BenchResult> Run(string repository, bool quick);
}
