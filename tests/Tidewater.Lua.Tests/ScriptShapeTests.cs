/*
 * Runs short scripts against the members of Shapes, Counter and Calc, one table row per way of
 * calling, and checks either the value or the error that comes back. Calls holds the working forms
 * and BadInput the faulty ones; each row gets a fresh state from ShapeExports.NewState. Both
 * theories also require an empty Lua stack afterwards, so a conversion that leaves a value behind
 * fails even when its result is right.
 */
namespace Tidewater.Lua.Tests;

/// <summary>One row per call shape: the Lua a script writes and what it gives back.</summary>
public class ScriptShapeTests
{
    /// <summary>
    /// A row holds a label, a chunk and the expected first result. Numbers are expected as double,
    /// since that is how Lua numbers reach the host. Host collections count from 0, so pairs over
    /// 10, 20, 30 sums 0 * 10 + 1 * 20 + 2 * 30 = 80. The dictionary sum adds keys and text
    /// lengths: 1 + 3 + 7 + 5 = 16. The dictionary write adds key 2 and removes key 1, which leaves
    /// two entries and "two2nil".
    /// </summary>
    public static TheoryData<string, string, object?> Calls => new()
    {
        // out parameters are results in declaration order and are not passed; defaults still apply
        { "out parameters", "local b, a = Shapes.Split('ui/home@panel') return b .. '|' .. a", "ui/home|panel" },
        { "out with a given default", "local b, a = Shapes.Split('x#y', '#') return b .. '|' .. a", "x|y" },
        { "result then out", "local ok, half = Shapes.TryHalf(10) return tostring(ok) .. half", "true5" },
        { "ref takes the call's value", "return Shapes.Bump(40, 2)", 42.0 },
        // generics: the kind first, as a class table or a name
        { "generic by class table", "return Shapes.Kind(Tidewater.Counter, 'k')", "k:Counter" },
        { "generic by name", "return Shapes.Kind('Calc', 'k')", "k:Calc" },
        { "generic by Lua path", "return Shapes.Kind('Tidewater.Counter', 'k')", "k:Counter" },
        { "generic constructing", "return Shapes.Make(Tidewater.Counter).Value", 0.0 },
        // indexers and collections (host lists and arrays index from 0, as the host does)
        { "list indexer", "return Shapes.Names()[0] .. Shapes.Names()[2]", "ac" },
        { "array indexer", "return Shapes.Numbers()[1]", 20.0 },
        { "dictionary read", "local t = Shapes.Table() return t[7] .. tostring(t[2])", "sevennil" },
        { "dictionary write and remove", "local t = Shapes.Table() t[2] = 'two' t[1] = nil return t[2] .. #t .. tostring(t[1])", "two2nil" },
        { "list write", "local l = Shapes.Names() l[1] = 'B' return l[1] .. #l", "B3" },
        { "members win over string keys", "local d = Shapes.ByName() d['y'] = 2 return d.Count .. d['x'] .. d['y']", "212" },
        { "length", "return #Shapes.Names() + #Shapes.Numbers() + #Shapes.Table()", 8.0 },
        { "ipairs over a list", "local s = '' for i, v in ipairs(Shapes.Names()) do s = s .. i .. v end return s", "0a1b2c" },
        { "pairs over an array", "local s = 0 for i, v in pairs(Shapes.Numbers()) do s = s + i * v end return s", 80.0 },
        { "pairs over a dictionary", "local s = 0 for k, v in pairs(Shapes.Table()) do s = s + k + #v end return s", 16.0 },
        { "pairs over a table still", "local n = 0 for k in pairs({ a = 1, b = 2 }) do n = n + 1 end return n", 2.0 },
        // host lists and arrays from Lua tables
        { "list from a table", "return Shapes.Total({ 1, 2, 3 })", 6.0 },
        { "read-only list from a table", "return Shapes.JoinAll({ 'a', 'b' })", "a+b" },
        { "array from a table", "return Shapes.SumArray({ 4, 5 })", 9.0 },
        { "host list passed back", "return Shapes.JoinAll(Shapes.Names())", "a+b+c" },
        // enums by name and number
        { "enum by name", "return Shapes.Echo('Angry')", 5.0 },
        { "enum by number", "return Shapes.Echo(Mood.Sleepy)", -3.0 },
        // operators of value types
        { "operators", "local a, b = Shapes.Cash(5), Shapes.Cash(2) return ((a + b) * 2 - b).Amount", 12.0 },
        { "unary minus", "return (-Shapes.Cash(3)).Amount", -3.0 },
        { "comparison", "return tostring(Shapes.Cash(1) < Shapes.Cash(2)) .. tostring(Shapes.Cash(2) == Shapes.Cash(2))", "truetrue" },
        // events with + and -
        { "event + and -", """
            local c = Tidewater.Counter.New(0)
            local seen = 0
            local function on(v) seen = seen + v end
            c.Changed = c.Changed + on
            c:Step(2)
            c.Changed = c.Changed - on
            c:Step(5)
            return seen
            """, 2.0 },
        // nullable and default parameters
        { "nullable given", "return Shapes.Maybe(4)", "n=4" },
        { "nullable nil", "return Shapes.Maybe(nil)", "none" },
        { "defaults", "return Shapes.Defaults('a') .. Shapes.Defaults('b', 1) .. Shapes.Defaults('c', 2, 'q')", "a3zb1zc2q" },
    };

    /// <summary>
    /// In the event row the handler sees only the first step, so the sum is 2; a handler that
    /// stayed attached would add the total 7 as well. The operator row works out as (5 + 2) * 2 - 2
    /// = 12. In the row on string keys, d.Count is the property, 2 after the write, and the two
    /// entries follow it, giving "212".
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Scripts_call_members_the_way_they_are_written(string shape, string chunk, object? expected)
    {
        using var s = ShapeExports.NewState();
        // The row label doubles as the chunk name, so a Lua error names the failing shape.
        var r = s.DoString(chunk, "@" + shape);
        // Only the first result is compared, which is why rows with several values join them into
        // one string in the script.
        Assert.Equal(expected, r[0]);
        Assert.Equal(0, s.Top);
    }

    /// <summary>
    /// A row holds a label, a faulty statement and a part of the expected message. Positions follow
    /// the side that owns the data: an out-of-range index into a host array is reported from 0 (0
    /// to 2 for three elements), while a bad element in a Lua table is counted from 1, so 'two' in
    /// { 1, 'two' } is element 2.
    /// </summary>
    public static TheoryData<string, string, string> BadInput => new()
    {
        { "key of the wrong type", "local x = Shapes.Table()['seven']", "bad key to index Dictionary<Int32, String> (number expected, got string)" },
        { "list key not a number", "local x = Shapes.Names().nope", "bad key to index List<String> (number expected, got string)" },
        { "index out of range", "local x = Shapes.Numbers()[3]", "index 3 out of range (Int32[] holds 0 to 2)" },
        { "value of the wrong type", "Shapes.Numbers()[0] = 'x'", "bad value for an element of Int32[]" },
        { "out parameter passed anyway", "local ok, h = Shapes.TryHalf(10, 0)", "'TryHalf' takes 1 argument(s), got 2: its 1 out parameter(s) come back as results" },
        { "unknown generic kind", "Shapes.Kind('Nope', 'k')", "'Kind' has no form for kind 'Nope' (kinds: Counter, Calc)" },
        { "generic kind not closed", "Shapes.Kind(Mood, 'k')", "'Kind' has no form for kind a table that is not an exported class" },
        { "generic kind missing", "Shapes.Kind()", "'Kind' has no form for kind no value" },
        { "table that is no array", "Shapes.SumArray({ 1, 'two' })", "element 2: number expected, got string" },
        { "table that is no list", "Shapes.Total({ 1, {} })", "element 2: number expected, got table" },
        { "assigning to an event", "local c = Tidewater.Counter.New(0) c.Changed = function() end", "'Changed' is an event" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_a_Lua_error_at_the_calling_line(string what, string statement, string expected)
    {
        using var s = ShapeExports.NewState();
        // the faulty statement sits on line 2; a pcall in the script sees the error as well
        var chunk = "local ok, err = pcall(function()\n" + statement + "\nend)\nif ok then return 'no error' end\nerror(err, 0)";
        // The script's pcall catches the error first, and error with level 0 rethrows it without
        // adding a position. The prefix checked next is therefore the one the bridge produced. If
        // the statement did not fail, the chunk would return normally and this assertion would
        // fail.
        var e = Assert.Throws<LuaException>(() => s.DoString(chunk, "@bad.lua"));
        Assert.StartsWith("bad.lua:2: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal(0, s.Top);
        // The state must still work after the error: three names minus 2 is 1.
        Assert.Equal(1.0, s.DoString("return #Shapes.Names() - 2")[0]);
        // The label only identifies the case in test output; the discard counts as a use of the
        // parameter.
        _ = what;
    }
}
