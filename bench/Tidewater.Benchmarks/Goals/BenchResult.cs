namespace Tidewater.Benchmarks.Goals;

/// <summary>
/// One measured case of this run: a benchmark method of a class with its parameters (as BenchmarkDotNet
/// writes them, "Sprites=5000"), its mean time per operation, the bytes it allocated per operation, and
/// any further figures a process suite measured (CPU share, frame time percentiles).
/// </summary>
public sealed record BenchResult(string Type, string Method, string Parameters, double MeanNs, double? AllocatedBytes)
{
    public double? Gen2PerOp { get; init; }

    public IReadOnlyDictionary<string, double> Extra { get; init; } = new Dictionary<string, double>();
}
