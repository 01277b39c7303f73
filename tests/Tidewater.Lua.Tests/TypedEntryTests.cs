using Tidewater.Lua.Bridge;
using Tidewater.Lua.Native;

namespace Tidewater.Lua.Tests;

/// <summary>Members whose numbers and booleans are read in place and called through function pointers
/// behave as the general entries do (the wrapped state keeps those): same results, same errors, same lines.</summary>
public class TypedEntryTests
{
    public static TheoryData<string, string> Chunks => new()
    {
        { "local v = Fleet.Vessel.New() v.Speed = 3.5 v.Docked = true v.Trim = 0.25 v.Flags = 255 v.Tonnage = 2^40 v.Heel = -3 " +
          "return v.Speed, v.Docked, v.Trim, v.Flags, v.Tonnage, v.Heel", "ok: 3.5, True, 0.25, 255, 1099511627776, -3" },
        { "local v = Fleet.Vessel.New() v.Flags = 7.9 v.Docked = nil return v.Flags, v.Docked", "ok: 7, False" },
        { "Fleet.Vessel.New().Flags = 256", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Flags' (number 256 does not fit byte)" },
        { "Fleet.Vessel.New().Flags = -1", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Flags' (number -1 does not fit byte)" },
        { "Fleet.Vessel.New().Heel = 0/0", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Heel' (number NaN does not fit short)" },
        { "Fleet.Vessel.New().Docked = 1", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Docked' (boolean expected, got number)" },
        { "local v = Fleet.Vessel.New()\nv.Speed = '3'", "error: [string \"shape.lua\"]:2: bad argument #1 to 'Speed' (number expected, got string)" },
        { "local v = Fleet.Vessel.New() v.Speed = 0/0 return v.Speed ~= v.Speed", "ok: True" },
        { "local t = Fleet.Tug.New() t.Speed = 2 t.Docked = true return t:Crew(), t.Draft, t:Berth(2, true), t.Speed, t.Docked", "ok: 7, 5, 5, 2, True" },
        { "local v = Fleet.Vessel.New() v.Draft = 4 return v:Crew(), v.Draft", "ok: 3, 4" },
        { "local b = Fleet.Barge.New() b.Speed = 1.5 b.Draft = 6 return b:Crew(), b.Draft, b:Berth(1, true), b.Speed, b:Mix(1)", "ok: 3, 6, 3, 1.5, 2.5" },
        { "local t = Fleet.Tug.New() return Fleet.Vessel.New().Crew(t), Fleet.Barge.New().Berth(t, 2, false)", "ok: 7, 4" },
        { "return Fleet.Vessel.New():Berth(1.9, nil)", "ok: 2" },
        { "return Fleet.Vessel.New():Berth(-1.9, false, 'extra')", "ok: -2" },
        { "local r = Fleet.Vessel.New():Berth('1', true) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Berth' (number expected, got string)" },
        { "local r = Fleet.Vessel.New():Berth(2^31, true) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Berth' (number 2147483648 does not fit int)" },
        { "local r = Fleet.Vessel.New():Berth(1, 0) return r", "error: [string \"shape.lua\"]:1: bad argument #2 to 'Berth' (boolean expected, got number)" },
        { "return Fleet.Vessel.New():Berth(1)", "ok: 2" },
        { "local v = Fleet.Vessel.New()\nreturn v.Berth(nil, 1, true)", "error: 'Berth' must be called on an object (use ':'), got nil as self" },
        { "return Fleet.Vessel.New().Berth(Fleet.Tug.New(), 1, true)", "ok: 3" },
        { "local v = Fleet.Vessel.New() v:Moor(7) return v.Tonnage, select('#', v:Moor(8))", "ok: 7, 1" },
        { "local r = Fleet.Vessel.New():Moor(-1) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Moor' (number -1 does not fit uint)" },
        { "return Fleet.Vessel.Sum3(1.5, -2.5, 127)", "ok: 126" },
        { "return Fleet.Vessel.Sum3(-2^31, 0, -128)", "ok: 2147483520" },
        { "local r = Fleet.Vessel.Sum3(1, 40000, 0) return r", "error: [string \"shape.lua\"]:1: bad argument #2 to 'Sum3' (number 40000 does not fit short)" },
        { "local r = Fleet.Vessel.Sum3(1, 2, 128) return r", "error: [string \"shape.lua\"]:1: bad argument #3 to 'Sum3' (number 128 does not fit sbyte)" },
        { "return Fleet.Vessel.Unsigned(4294967295), Fleet.Vessel.Half(65535)", "ok: 4294967295, 32767" },
        { "return Fleet.Vessel.Unsigned(-1)", "error: bad argument #1 to 'Unsigned' (number -1 does not fit uint)" },
        { "local n = Fleet.Vessel.NotANumber() return n ~= n, type(n), Fleet.Vessel.Echo(n) ~= n", "ok: True, number, True" },
        { "return 1 / Fleet.Vessel.Echo(-0.0), Fleet.Vessel.Echo(1/0), Fleet.Vessel.Echo(-1/0)", "ok: -Infinity, Infinity, -Infinity" },
        { "return Fleet.Vessel.Not(false), Fleet.Vessel.Not(nil), Fleet.Vessel.Not(true)", "ok: True, True, False" },
        { "local r = Fleet.Vessel.Not('x') return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Not' (boolean expected, got string)" },
        { "return select('#', Fleet.Vessel.Sink(4)), Fleet.Vessel.Sunk", "ok: 1, 4" },
        { "local r = Fleet.Vessel.Sink() return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Sink' (number expected, got nil)" },
        { "local r = Fleet.Vessel.Echo({}) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Echo' (number expected, got table)" },
        { "\n\nreturn Fleet.Vessel.Fail(3)", "error: failed with 3" },
        { "return pcall(Fleet.Vessel.Fail, 4)", "ok: False, failed with 4" },
        { "local t = {} for i = 1, 3 do t[#t + 1] = Fleet.Vessel.Scale(2) t[#t + 1] = Fleet.Vessel.Scale(2.5) t[#t + 1] = Fleet.Vessel.Scale('abc') end " +
          "return unpack(t)", "ok: 20, 250, 3, 20, 250, 3, 20, 250, 3" },
        { "local r = Fleet.Vessel.Scale(2^40) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Scale' (number 1099511627776 does not fit int)" },
        { "return Fleet.Vessel.Scale(-2^31), Fleet.Vessel.Scale(0/0) ~= 0, Fleet.Vessel.Scale(2^40 + 0.5), Fleet.Vessel.Scale(nil)", "ok: 0, True, 109951162777650, -1" },
        { "local r = Fleet.Vessel.Scale(true) return r", "error: [string \"shape.lua\"]:1: no overload of 'Scale' takes (boolean)" },
        { "local r = Fleet.Vessel.Scale() return r", "ok: -1" },
        { "local v, t = Fleet.Vessel.New(), Fleet.Tug.New() v.Speed = 0.5 t.Speed = 0.25 " +
          "return v:Mix(2), v:Mix(true), t:Mix(2), t:Mix(false), v:Mix(2.5)", "ok: 2.5, -1, 2.25, -2, 2.5" },
        { "local r = Fleet.Vessel.New():Mix('x') return r", "error: [string \"shape.lua\"]:1: no overload of 'Mix' takes (string)" },
        { "local v = Fleet.Vessel.New() v:Rename('Brig') local a = v.Label v:Rename(nil) return a, v.Label", "ok: Brig, (none)" },
        { "return Fleet.Vessel.Count('harbour', 2), Fleet.Vessel.Count('', 3), Fleet.Vessel.Count(nil, 4), Fleet.Vessel.Count('h\\195\\169', 1), Fleet.Vessel.Count('a\\0b', 1)", "ok: 14, 0, -4, 2, 3" },
        { "return Fleet.Vessel.Count(12, 1), Fleet.Vessel.Count(1.5, 1)", "ok: 2, 3" },
        { "local r = Fleet.Vessel.Count({}, 1) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Count' (string expected, got table)" },
        { "local r = Fleet.Vessel.Count('x', 'y') return r", "error: [string \"shape.lua\"]:1: bad argument #2 to 'Count' (number expected, got string)" },
        { "local r = Fleet.Vessel.New().Nope return r", "error: [string \"shape.lua\"]:1: 'Nope' is not a member of Tidewater.Lua.Tests.Vessel" },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Typed_and_general_entries_agree(string chunk, string expected)
    {
        using var direct = NewState(wrapped: false);
        using var wrapped = NewState(wrapped: true);

        Assert.Equal(expected, Outcome(wrapped, chunk));
        Assert.Equal(expected, Outcome(direct, chunk));
    }

    [Fact]
    public void The_slots_are_read_in_place_where_the_entries_raise_themselves()
    {
        // x86-64 Linux is where the raising entries exist; LuaJIT's build there has the probed layout
        // (TIDEWATER_LUA_SLOTS=0 switches the in-place reads off, to run everything through the API)
        if (CallbackRegistry.CanRaise && Environment.GetEnvironmentVariable("TIDEWATER_LUA_SLOTS") != "0")
            Assert.True(StackSlots.Available);
    }

    // every kind of value, read in place and through the API, inside a host call
    [Theory]
    [InlineData("1.5, -2^53, 0/0, -0.0, 1/0, -1/0, 2^1023 * 1.5, 5e-324")]
    [InlineData("nil, true, false, 'text', '', {}, print, coroutine.create(print)")]
    [InlineData("'a\\0b', string.rep('harbour', 100), 'h\\195\\169llo', 12")]
    [InlineData("Fleet.Vessel.New(), newproxy(), io.stdout, 7, nil, 'last'")]
    public void In_place_reads_agree_with_the_api(string values)
    {
        using var s = NewState(wrapped: false);
        var seen = new List<string>();
        using var probe = s.CreateRawFunction("probe", stack =>
        {
            var L = stack.Handle;
            var n = LuaNative.lua_gettop(L);
            for (var i = 1; i <= n + 1; i++)
                seen.Add(Compare(L, i));
            return 0;
        });
        s.SetGlobal("probe", probe);
        s.DoString($"probe({values})");
        Assert.NotEmpty(seen);
        Assert.All(seen, r => Assert.Equal("same", r));
    }

    private static string Compare(IntPtr L, int i)
    {
        if (!StackSlots.Available)
            return "same";
        var bits = StackSlots.Bits(L, i);
        var type = LuaNative.lua_type(L, i);
        var isNumber = StackSlots.IsNumber(bits);
        if (isNumber != (type == LuaNative.LUA_TNUMBER))
            return $"#{i}: number test {isNumber} for type {type}";
        if (isNumber && BitConverter.Int64BitsToDouble(bits) is var d && !d.Equals(LuaNative.lua_tonumber(L, i)))
            return $"#{i}: {d} against {LuaNative.lua_tonumber(L, i)}";
        var tag = StackSlots.Tag(bits);
        var expected = type switch
        {
            LuaNative.LUA_TNIL or LuaNative.LUA_TNONE => tag == StackSlots.NilTag,
            LuaNative.LUA_TBOOLEAN => tag == (LuaNative.lua_toboolean(L, i) != 0 ? StackSlots.TrueTag : StackSlots.FalseTag),
            LuaNative.LUA_TSTRING => tag == StackSlots.StringTag && StackSlots.Pointer(bits) == LuaNative.lua_topointer(L, i) &&
                SameBytes(L, i, bits),
            LuaNative.LUA_TUSERDATA => StackSlots.UserdataBlock(bits) == LuaNative.lua_touserdata(L, i),
            _ => tag is not (StackSlots.NilTag or StackSlots.TrueTag or StackSlots.FalseTag or StackSlots.StringTag or StackSlots.UserdataTag)
                 && StackSlots.UserdataBlock(bits) == IntPtr.Zero,
        };
        return expected ? "same" : $"#{i}: type {type} read as tag {tag:x}";
    }

    // the argument reader (in place) against the API's bytes
    private static bool SameBytes(IntPtr L, int i, long bits) =>
        StackSlots.Tag(bits) == StackSlots.StringTag && LuaArgs.ReadString(null!, L, i) == LuaMarshal.StringAt(L, i);

    private static LuaState NewState(bool wrapped)
    {
        var s = new LuaState(wrapped);
        s.Register(new LuaExports().Add<Vessel>("Fleet.Vessel").Add<Tug>("Fleet.Tug").Add<Barge>("Fleet.Barge"));
        return s;
    }

    private static string Outcome(LuaState s, string chunk)
    {
        try
        {
            return "ok: " + string.Join(", ", s.DoString(chunk, "shape.lua").Select(v => v switch
            {
                null => "nil",
                double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => v.ToString(),
            }));
        }
        catch (LuaException e)
        {
            return "error: " + e.Message.Split('\n')[0];
        }
    }
}
