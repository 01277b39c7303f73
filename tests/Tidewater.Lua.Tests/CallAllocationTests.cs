using Tidewater.Lua.Bridge;

namespace Tidewater.Lua.Tests;

public sealed class AllocationHost
{
    public double Value { get; set; } = 1;

    public static double Pick(double x) => x;

    public static double Pick(string s) => s.Length;

    public static double Add(double a, double b) => a + b;

    public double Scale(double x) => x * Value;
}

/// <summary>Lua → host calls of the shapes scripts use most allocate nothing per call: one host call of a
/// Lua loop of many calls may allocate its fixed bookkeeping, never an amount that grows with the loop.</summary>
public class CallAllocationTests
{
    private const int Calls = 20_000;

    // each with host functions that raise themselves and behind the Lua wrapper
    [Theory]
    [InlineData("local f = H.Add for i = 1, n do s = f(s, 1) end", false)]
    [InlineData("local f = H.Add for i = 1, n do s = f(s, 1) end", true)]
    [InlineData("local f = H.Pick for i = 1, n do s = s + f(1) end", false)]
    [InlineData("local f = H.Pick for i = 1, n do s = s + f(1) end", true)]
    [InlineData("local f = H.Pick for i = 1, n do s = s + f(1) + f(true and 2.5) end", false)]
    [InlineData("for i = 1, n do s = s + obj:Scale(1) end", false)]
    [InlineData("for i = 1, n do s = s + obj:Scale(1) end", true)]
    [InlineData("for i = 1, n do s = s + obj.Value end", false)]
    [InlineData("for i = 1, n do s = s + obj.Value end", true)]
    [InlineData("for i = 1, n do obj.Value = 1 end", false)]
    [InlineData("for i = 1, n do obj.Value = 1 end", true)]
    [InlineData("local o = obj for i = 1, n do o.Value = o.Value + 1 s = s + o:Scale(1) end", false)]
    public void A_call_shape_allocates_nothing_per_call(string loop, bool wrapped)
    {
        using var s = new LuaState(wrapped);
        s.Register(new LuaExports().Add(typeof(AllocationHost), "H"));
        s.SetGlobal("obj", new AllocationHost());
        s.DoString($"function run(n) local s = 0 {loop} return s end");
        using var run = s.GetFunction("run")!;
        AssertNoGrowthPerCall(run);
    }

    // value tables both ways (read field by field, made with the base scripts' metatable), alone and with a number
    [Theory]
    [InlineData("local f, v = C.Shift, Vector3.New(1, 2, 3) for i = 1, n do v = f(v, 1) end s = v.x", false)]
    [InlineData("local f, v = C.Shift, Vector3.New(1, 2, 3) for i = 1, n do v = f(v, 1) end s = v.x", true)]
    [InlineData("local f, v = C.Span, Vector3.New(1, 2, 3) for i = 1, n do s = s + f(v, Vector3.one) end", false)]
    [InlineData("local h, v = Helm.New(), Vector3.New(1, 2, 3) for i = 1, n do v = h:Steer(v) end s = v.z", false)]
    public void A_value_table_call_allocates_nothing_per_call(string loop, bool wrapped)
    {
        LuaValues.Register();
        using var s = new LuaState(wrapped);
        BaseScripts.Open(s);
        s.Register(new LuaExports().Add(typeof(Chart), "C").Add<Helm>("Helm"));
        s.DoString($"function run(n) local s = 0 {loop} return s end");
        using var run = s.GetFunction("run")!;
        AssertNoGrowthPerCall(run);
    }

    // Warmed once, then a run of many calls may allocate no more than a run of ten, bar rounding.
    private static void AssertNoGrowthPerCall(LuaFunction run)
    {
        run.Call(100);

        long Bytes(int n)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Call((double)n);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var few = Bytes(10);
        var many = Bytes(Calls);

        Assert.True(many - few < Calls / 100, $"{many} B for {Calls} calls against {few} B for 10");
    }
}
