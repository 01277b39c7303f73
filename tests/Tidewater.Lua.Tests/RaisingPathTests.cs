using Tidewater.Lua.Bridge;

namespace Tidewater.Lua.Tests;

/// <summary>Host functions that raise in the calling script themselves and host functions behind the Lua
/// wrapper that raises their error marker are one behaviour: the same results, the same messages at the
/// same lines.</summary>
public class RaisingPathTests
{
    public static TheoryData<string> Chunks => new()
    {
        "return Tidewater.Counter.New(3):Step(2)",
        "return select('#', Tidewater.Counter.New(3):Reset())",
        // reads, and writes that fail before they change anything (the statics are shared with other tests)
        "return Tidewater.Probe.Version, Tidewater.Probe.ReadOnlyValue",
        "Tidewater.Probe.Version = 'x'",
        "Tidewater.Probe.ReadOnlyValue = 3",
        "return Tidewater.Probe.Nope",
        "Tidewater.Probe[4] = 1",
        "Tidewater.Counter.Announced = 1",
        "return Calc.Add(1, 2, 3)",
        "local c = Tidewater.Counter.New() c.Value = 4 return c.Value, c.Twice, c.Name",
        "return Tidewater.Probe.Which(1), Tidewater.Probe.Which(1.5), Tidewater.Probe.Which('a'), Tidewater.Probe.Which(nil)",
        "return Tidewater.Probe.Both(1, 'a', 'extra')",
        "return Tidewater.Counter.New():Step()",
        "return Tidewater.Counter.New():Step('many')",
        "return Tidewater.Counter.New():Step(2^40)",
        "local c = Tidewater.Counter.New()\nc.Step(1)",
        "return Calc.Add(1, true)",
        "return Tidewater.Probe.Both('a')",
        "return Tidewater.Probe.Which({})",
        "return Tidewater.Counter.New().Nope",
        "return Tidewater.Counter.New()[1]",
        "local c = Tidewater.Counter.New()\n\nc.Value = 'x'",
        "Tidewater.Counter.New().Twice = 3",
        "Tidewater.Counter.New()[true] = 3",
        "return pcall(Tidewater.Counter.New().Step, nil, 1)",
        "local ok, e = pcall(function() return Tidewater.Probe.Int('x') end) return ok, e",
        "return tostring(Tidewater.Counter.New() == Tidewater.Counter.New())",
        // a raise inside a coroutine, and inside a Lua function the host is calling (host frames below it)
        "local co = coroutine.create(function() return Tidewater.Probe.Int('x') end) return coroutine.resume(co)",
        "return Tidewater.Counter.New(2):Apply(function(v) return Tidewater.Probe.Int('x') end)",
        "return Tidewater.Counter.New(2):Apply(function(v) local ok, e = pcall(Tidewater.Probe.Int, 'x') return ok and 1 or #e end)",
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Both_paths_give_the_same_results_and_errors(string chunk)
    {
        using var direct = Exports.NewState(wrapped: false);
        using var wrapped = Exports.NewState(wrapped: true);
        Assert.Equal(CallbackRegistry.CanRaise, direct.DirectRaise);
        Assert.False(wrapped.DirectRaise);

        Assert.Equal(Outcome(wrapped, chunk), Outcome(direct, chunk));
    }

    private static string Outcome(LuaState s, string chunk)
    {
        try
        {
            return "ok: " + string.Join(", ", s.DoString(chunk, "shape.lua").Select(v => v?.ToString() ?? "nil"));
        }
        catch (LuaException e)
        {
            return "error: " + e.Message.Split('\n')[0];
        }
    }
}
