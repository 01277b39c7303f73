namespace Tidewater.Lua.Tests;

public class OverloadTests
{
    [Theory]
    [InlineData("3", "int")]
    [InlineData("2.5", "double")]
    [InlineData("'x'", "string")]
    [InlineData("false", "bool")]
    [InlineData("1, 'x'", "int,string")]
    [InlineData("'x', 1", "string,int")]
    [InlineData("Tidewater.Counter.New()", "Counter")]
    [InlineData("{}", "table")]
    [InlineData("function(v) return v * 10 end", "func:20")]
    [InlineData("1, 2, 3", "params:6")]
    [InlineData("1, 2, 3, 4, 5", "params:15")]
    public void Overload_is_chosen_by_count_and_Lua_types(string args, string expected)
    {
        using var s = Exports.NewState();
        Assert.Equal(expected, s.DoString($"return Tidewater.Probe.Pick({args})")[0]);
    }

    [Theory]
    [InlineData("Opt(1)", 13.0)]
    [InlineData("Opt(1, 2)", 8.0)]
    [InlineData("Opt(1, 2, Tidewater.Mood.Sleepy)", 0.0)]
    public void Optional_arguments_take_their_defaults(string call, double expected)
    {
        using var s = Exports.NewState();
        Assert.Equal(expected, s.DoString($"return Tidewater.Probe.{call}")[0]);
    }

    [Theory]
    [InlineData("Join('-')", "")]
    [InlineData("Join('-', 1, 'b', true)", "1-b-True")]
    public void Params_arguments_collect_the_rest(string call, string expected)
    {
        using var s = Exports.NewState();
        Assert.Equal(expected, s.DoString($"return Tidewater.Probe.{call}")[0]);
    }
}
