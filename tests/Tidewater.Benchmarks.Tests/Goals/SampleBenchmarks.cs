using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Tests.Goals;

/// <summary>A class the goal table finds in this assembly: one goal of every outcome.</summary>
[TimeGoal("step ≤ 1 ms", "Step", Params = "Sprites=5000", MaxNs = 1e6)]
[TimeGoal("step ≤ 1 µs", "Step", Params = "Sprites=5000", MaxNs = 1e3)]
[Report("step time", "Step")]
[TimeGoal("absent ≤ 1 ms", "Absent", MaxNs = 1e6)]
[BrokenGoal("broken goal")]
internal sealed class SampleBenchmarks;
