/*
 * Checks how values change form between Lua and the host, in both directions and for bad input.
 * Most tests call a Probe method that takes one kind of parameter and compare what comes back.
 * Refused arguments must become ordinary Lua errors that pcall can catch, with the stack left
 * empty.
 */
namespace Tidewater.Lua.Tests;

public class ConversionTests
{
    /// <summary>
    /// Fractions are cut toward zero, so -3.9 becomes -3 and not -4. A nil is accepted as false for
    /// a bool and stays nil for a string or nullable parameter, while a number given to a string
    /// parameter becomes its text. The Obj rows compare type names, showing which host type each
    /// Lua value takes when the parameter does not fix one.
    /// </summary>
    [Theory]
    [InlineData("Int", "3.9", "3")]
    [InlineData("Int", "-3.9", "-3")]
    [InlineData("Long", "2^40", "1099511627776")]
    [InlineData("Float", "1.5", "1.5")]
    [InlineData("Double", "0.1", "0.1")]
    [InlineData("Byte", "255", "255")]
    [InlineData("Bool", "true", "true")]
    [InlineData("Bool", "nil", "false")]
    [InlineData("Str", "'héllo 世界'", "héllo 世界")]
    [InlineData("Str", "12", "12")]
    [InlineData("Str", "nil", "nil")]
    [InlineData("Char", "'x'", "x")]
    [InlineData("Enum", "5", "5")]
    [InlineData("Enum", "'Sleepy'", "-3")]
    [InlineData("Enum", "Tidewater.Mood.Calm", "1")]
    [InlineData("Nullable", "nil", "nil")]
    [InlineData("Nullable", "4", "4")]
    [InlineData("Arr", "{1, 2, 3}", "6")]
    [InlineData("Obj", "{}", "LuaTable")]
    [InlineData("Obj", "'s'", "String")]
    [InlineData("Obj", "1", "Double")]
    [InlineData("Obj", "print", "LuaFunction")]
    [InlineData("Obj", "Tidewater.Counter.New()", "Counter")]
    [InlineData("Obj", "nil", "null")]
    public void Lua_values_convert_to_host_parameters(string method, string luaArg, string expected)
    {
        using var s = Exports.NewState();
        // Lua's tostring turns each result into text, so one string comparison serves every type,
        // and a null result reads as "nil".
        var r = s.DoString($"return tostring(Tidewater.Probe.{method}({luaArg}))");
        Assert.Equal(expected, r[0]);
    }

    [Theory]
    [InlineData("Int", "'abc'", "bad argument #1 to 'Int' (number expected, got string)")]
    [InlineData("Int", "2^40", "bad argument #1 to 'Int' (number 1099511627776 does not fit int)")]
    [InlineData("Byte", "-1", "does not fit byte")]
    [InlineData("Bool", "1", "bad argument #1 to 'Bool' (boolean expected, got number)")]
    [InlineData("Arr", "{1, 'x'}", "element 2: number expected, got string")]
    [InlineData("Enum", "'Nope'", "'Nope' is not a Mood")]
    [InlineData("Int", "", "bad argument #1 to 'Int' (number expected, got nil)")]
    [InlineData("Pick", "true, true", "no overload of 'Pick' takes (boolean, boolean)")]
    public void Bad_arguments_raise_clear_Lua_errors(string method, string luaArg, string expected)
    {
        using var s = Exports.NewState();
        // The method is handed to pcall uncalled, with its arguments after it. An empty luaArg
        // must also drop the comma, or the chunk would not parse; the method then runs without
        // arguments and reports nil.
        var r = s.DoString($"local ok, e = pcall(Tidewater.Probe.{method}{(luaArg == "" ? "" : ", " + luaArg)}) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
        Assert.Equal(0, s.Top);
    }

    [Fact]
    public void Lua_results_convert_to_host_values()
    {
        using var s = new LuaState();
        // The doubled backslash leaves the \0 escape for Lua to interpret, so the string has a
        // zero byte in its middle and must not be cut there.
        var r = s.DoString("return 1.5, 'a\\0b', true, nil, {}, function() end");
        Assert.Equal(1.5, r[0]);
        Assert.Equal("a\0b", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.IsType<LuaTable>(r[4]);
        Assert.IsType<LuaFunction>(r[5]);
    }

    /// <summary>
    /// The five raw bytes include zeros and 255, so treating them as zero-terminated or as UTF-8
    /// text would change the length or the content. Both lengths must be 5, and nil must come back
    /// as nil, not as an empty string.
    /// </summary>
    [Fact]
    public void Byte_strings_round_trip_with_embedded_zeros()
    {
        using var s = Exports.NewState();
        var r = s.DoString("""
            local P = Tidewater.Probe
            local raw = "\0\1\0\255\0"
            local back = P.Bytes(raw)
            local made = P.MakeBytes()
            return back == raw, #back, P.Length(raw), made == raw, P.Bytes(nil) == nil
            """);
        Assert.Equal(new object?[] { true, 5.0, 5.0, true, true }, r);

        // The same trip started from the host: a byte array goes in as an argument and is
        // requested back as byte[].
        using var f = s.GetFunction("Tidewater.Probe.Bytes")!;
        var bytes = f.Call<byte[]>(new byte[] { 0, 200, 0, 7 });
        Assert.Equal(new byte[] { 0, 200, 0, 7 }, bytes);
    }

    /// <summary>
    /// Angry is passed through a host enum parameter and returned, and its Lua type is still
    /// number, so scripts can compare results directly with the table's fields.
    /// </summary>
    [Fact]
    public void Enums_are_tables_of_numbers_and_come_back_as_numbers()
    {
        using var s = Exports.NewState();
        var r = s.DoString("local M = Tidewater.Mood return M.Calm, M.Angry, M.Sleepy, type(Tidewater.Probe.Enum(M.Angry))");
        Assert.Equal(new object?[] { 1.0, 5.0, -3.0, "number" }, r);
    }
}
