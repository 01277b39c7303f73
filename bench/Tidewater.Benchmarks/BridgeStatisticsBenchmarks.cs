using BenchmarkDotNet.Attributes;
using Tidewater.Benchmarks.Goals;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;

namespace Tidewater.Benchmarks;

/// <summary>
/// One Lua → host static call with the console's bridge statistics off and on (counting time and allocation
/// around every call). Each benchmark runs a Lua loop of <see cref="Calls"/> calls; results are per call.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
[RatioGoal("bridge call with statistics on over off (figure)", nameof(StatisticsOn), nameof(StatisticsOff))]
[Report("bridge call with statistics on (per call)", nameof(StatisticsOn))]
[Report("bridge call with statistics off (per call)", nameof(StatisticsOff))]
public class BridgeStatisticsBenchmarks
{
    private const int Calls = 10_000;

    private LuaState _state = null!;
    private LuaFunction _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.Register(new LuaExports().Add<BenchHost>("Tidewater.BenchHost"));
        _state.DoString("""
            local BenchHost = Tidewater.BenchHost
            function bridge_static(n) local s = 0 for i = 1, n do s = BenchHost.Add(s, 1) end return s end
            """);
        _loop = _state.GetFunction("bridge_static")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BridgeStatistics.Enabled = false;
        BridgeStatistics.Reset();
        _state.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double StatisticsOff()
    {
        BridgeStatistics.Enabled = false;
        return (double)_loop.Call(Calls)[0]!;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double StatisticsOn()
    {
        BridgeStatistics.Enabled = true;
        return (double)_loop.Call(Calls)[0]!;
    }
}
