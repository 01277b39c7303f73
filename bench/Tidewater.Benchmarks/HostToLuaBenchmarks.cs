using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Lua;

namespace Tidewater.Benchmarks;

/// <summary>
/// Host → Lua: a call by dotted name (what the frame driver and every network event use), typed and with
/// the spec's argument array, against a function reference held by the host. The Lua function only counts
/// its calls, so the figures are the cost of reaching it.
/// </summary>
[TimeGoal("host → Lua by name (typed, two numbers) ≤ 100 ns", nameof(ByNameTyped), MaxNs = 100)]
[AllocationGoal("host → Lua by name (typed): 0 B per call", nameof(ByNameTyped), MaxBytes = 0)]
[Report("host → Lua by name with an argument array (CallFunction)", nameof(ByNameArgumentArray))]
[Report("host → Lua through a held function reference (argument array)", nameof(HeldReference))]
[Report("host → Lua by name, no arguments (frame driver shape)", nameof(ByNameNoArguments))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class HostToLuaBenchmarks
{
    private LuaState state = null!;
    private LuaFunction held = null!;
    private readonly object?[] args = [1.0, 2.0];

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        state.DoString("""
            Net = { count = 0 }
            function Net.OnPacket(id, call) Net.count = Net.count + 1 end
            Loop = { frames = 0 }
            function Loop.Update() Loop.frames = Loop.frames + 1 end
            """);
        held = state.GetFunction("Net.OnPacket") ?? throw new InvalidOperationException("Net.OnPacket missing");
        if (!ByNameTyped() || !ByNameNoArguments())
            throw new InvalidOperationException("the Lua functions were not found by name");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        held.Dispose();
        state.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool ByNameTyped() => state.CallByName("Net.OnPacket", 1, 2);

    [Benchmark]
    public bool ByNameNoArguments() => state.CallByName("Loop.Update");

    [Benchmark]
    public object?[]? ByNameArgumentArray() => state.CallByName("Net.OnPacket", args);

    [Benchmark]
    public object?[] HeldReference() => held.Call(args);
}
