namespace Tidewater.Benchmarks.Processes;

/// <summary>The process suites, in the order they run after the BenchmarkDotNet suites.</summary>
public static class ProcessSuites
{
    public static IReadOnlyList<IProcessSuite> All { get; } = [new ColdRegistrationSuite(), new BootSuite(), new WindowSuite(), new PlayMemorySuite()];
}
