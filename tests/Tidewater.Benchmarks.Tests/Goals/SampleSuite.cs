using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks.Tests.Goals;

/// <summary>A class whose name does not end in "Benchmarks": the table shows it whole.</summary>
[AllocationGoal("no allocation", "Step", MaxBytes = 0)]
internal sealed class SampleSuite;
