/*
 * Checks which overload the bridge picks for the Lua values in a call, and how it fills optional
 * and params arguments. Scripts call the overload sets in Probe, whose results name the chosen
 * signature, and the tests compare that text. Because a choice may be reused for later calls,
 * successful and failing calls are both repeated within one state.
 */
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

    // The same combinations again and again, interleaved: each call picks what the first one did.
    [Theory]
    [InlineData("Which", "3 | 2.5 | 'x' | true | 4 | 0.5 | -1", "int double string bool int double int")]
    [InlineData("Both", "1, 'a' | 'a', 1 | 1.5, 2 | 2, 'b' | 0.5, 0.25 | 3, 4, 5", "int,string string,int double,double int,string double,double double,double")]
    // a whole number an integer parameter cannot hold goes to the one that can, or to the double
    [InlineData("Which", "3 | 3e9 | -3e9 | 2^31 - 1 | 2^31 | -2^31 | 7", "int double double int double int int")]
    [InlineData("Span", "-5 | 300 | -300 | 5e9 | 2.5 | -128 | 2^32 - 1 | 2^32", "sbyte uint double double double sbyte uint double")]
    // the ends of the 64-bit ranges, which doubles reach only in steps of 1024 and 2048, and numbers no integer holds
    [InlineData("Wide", "-1 | 2^63 | -2^63 | 2^64 - 2048 | 2^64 | 1/0 | -1/0 | 0/0 | -2^63 - 2048",
        "long:-1 ulong:9223372036854775808 long:-9223372036854775808 ulong:18446744073709549568 double double double double double")]
    public void A_remembered_choice_is_the_choice_for_those_Lua_types(string method, string calls, string expected)
    {
        using var s = Exports.NewState();
        // Splits on the bar with its spaces, so one call may hold several arguments: "1, 'a' |
        // 'a', 1" is two calls of two arguments each.
        var each = calls.Split(" | ");
        // Each entry becomes its own call site, and its result is appended to the out table in
        // order.
        var body = string.Join(" ", each.Select(a => $"out[#out + 1] = Tidewater.Probe.{method}({a})"));
        // Three rounds run in one chunk, so the second and third meet argument types the state has
        // already seen. For Which, 2^31 - 1 still fits int, while 2^31 is one too many and goes to
        // double.
        var result = s.DoString($"local out = {{}} for round = 1, 3 do {body} end return table.concat(out, ' ')")[0];
        Assert.Equal(string.Join(" ", Enumerable.Repeat(expected, 3)), result);
    }

    /// <summary>
    /// The message lists the Lua types as the bridge saw them; a missing second argument is
    /// reported as nil.
    /// </summary>
    [Theory]
    [InlineData("Which({})", "no overload of 'Which' takes (table)")]
    [InlineData("Both('a')", "no overload of 'Both' takes (string, nil)")]
    [InlineData("Both(true, 1)", "no overload of 'Both' takes (boolean, number)")]
    public void Arguments_no_overload_takes_fail_every_time(string call, string expected)
    {
        using var s = Exports.NewState();
        // Repeating the call on one state shows that a failure is not remembered as a usable
        // choice.
        for (var i = 0; i < 3; i++)
        {
            var e = Assert.Throws<LuaException>(() => s.DoString($"return Tidewater.Probe.{call}"));
            Assert.Contains(expected, e.Message);
        }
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

    /// <summary>
    /// With no items the result is an empty string. Items are formatted by the host, so Lua true
    /// becomes "True".
    /// </summary>
    [Theory]
    [InlineData("Join('-')", "")]
    [InlineData("Join('-', 1, 'b', true)", "1-b-True")]
    public void Params_arguments_collect_the_rest(string call, string expected)
    {
        using var s = Exports.NewState();
        Assert.Equal(expected, s.DoString($"return Tidewater.Probe.{call}")[0]);
    }
}
