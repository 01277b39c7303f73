using BenchmarkDotNet.Attributes;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;

namespace Tidewater.Benchmarks;

/// <summary>Bridge call shapes beside a plain static call (Lua loops of <see cref="Calls"/> calls, per call),
/// and host → Lua by name: the lookup through a function reference each time against the typed call by name.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class LuaBridgeShapeBenchmarks
{
    private const int Calls = 10_000;

    private LuaState state = null!;
    private LuaFunction plain = null!;
    private LuaFunction outParam = null!;
    private LuaFunction indexer = null!;
    private LuaFunction propertyGet = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        state.Register(new LuaExports().Add(typeof(ShapeHost), "ShapeHost"));
        state.DoString("""
            local H = ShapeHost
            local list = H.List()
            local obj = H.New()
            function plain(n) local s = 0 for i = 1, n do s = H.Add(s, 1) end return s end
            function outparam(n) local s = 0 for i = 1, n do local ok, v = H.TryAdd(s, 1) s = v end return s end
            function indexer(n) local s = 0 for i = 1, n do s = s + list[0] end return s end
            function propget(n) local s = 0 for i = 1, n do s = s + obj.Value end return s end
            Net = { count = 0 }
            function Net.OnPacket(id, call) Net.count = Net.count + 1 end
            """);
        plain = state.GetFunction("plain")!;
        outParam = state.GetFunction("outparam")!;
        indexer = state.GetFunction("indexer")!;
        propertyGet = state.GetFunction("propget")!;
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object? PlainStaticCall() => plain.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? OutParameterCall() => outParam.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? IndexerRead() => indexer.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? PropertyGet() => propertyGet.Call(Calls)[0];

    /// <summary>What CallFunction did before: resolve the name to a new function reference, call, release.</summary>
    [Benchmark]
    public void ByNameThroughReference()
    {
        using var fn = state.GetFunction("Net.OnPacket")!;
        fn.Call(1, 2);
    }

    [Benchmark]
    public bool ByNameTyped() => state.CallByName("Net.OnPacket", 1, 2);
}

/// <summary>The host type the shape benchmarks call.</summary>
public sealed class ShapeHost
{
    private static readonly List<double> Items = [1];

    public double Value { get; set; } = 1;

    public static double Add(double a, double b) => a + b;

    public static bool TryAdd(double a, double b, out double sum)
    {
        sum = a + b;
        return true;
    }

    public static List<double> List() => Items;
}
