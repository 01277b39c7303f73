/*
 * Runs Lua chunks against exported host types in two states, one made with wrapped true and one
 * with wrapped false, and demands the same result text or the same first error line from both. A
 * second group of tests passes values to a raw probe function and compares the bits read in place
 * from the stack and from table nodes with what the Lua C API gives for the same value. The chunk
 * tests go through NewState, which registers converters, opens the base scripts and adds the
 * exports in that order, and then through Outcome, which turns results or an error into one
 * string. Probe callbacks just collect text or counts, and the assertions on them run after
 * DoString has returned.
 */
using Tidewater.Lua.Bridge;
using Tidewater.Lua.Native;

namespace Tidewater.Lua.Tests;

/// <summary>Members whose numbers and booleans are read in place and called through function pointers
/// behave as the general entries do (the wrapped state keeps those): same results, same errors, same lines.</summary>
public class TypedEntryTests
{
    /// <summary>
    /// Each row is a chunk and the exact text Outcome must give for it. Fractions are cut towards
    /// zero before the range check: Berth(1.9, nil) runs with deck 1 and false and gives 2, and
    /// Berth(-1.9, false) gives -2. Many error rows store the call in a local first, because
    /// "return f()" is a tail call that drops the calling frame, and the message then has no
    /// "[string ...]:1:" prefix, as the Unsigned(-1) row shows. Vessel.Sunk and Chart's mark are
    /// static and outlive a state, so a row that reads them sets them first.
    /// </summary>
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
        // too large for the int overload, so the double one takes it
        { "local r = Fleet.Vessel.Scale(2^40) return r", "ok: 109951162777600" },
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
        // value tables: read field by field, made with the base scripts' metatables
        { "local v = Chart.Shift(Vector3.New(1, 2, 3), 0.5) return getmetatable(v) == Vector3, v.x, v.y, v.z, v:Magnitude() > 3", "ok: True, 1.5, 2, 3, True" },
        { "local v = Chart.Shift({ y = 2 }, 1) return v.x, v.y, v.z", "ok: 1, 2, 0" },
        { "local v = Chart.Shift({}, 0) return v.x, v.y, v.z", "ok: 0, 0, 0" },
        { "local t = { x = 1, y = 2, z = 3 } for i = 1, 40 do t['k' .. i] = i end local v = Chart.Shift(t, 1) return v.x, v.y, v.z", "ok: 2, 2, 3" },
        { "local t = { 7, 8, x = 1, z = 4 } local v = Chart.Shift(t, 0) return v.x, v.y, v.z, t[1]", "ok: 1, 0, 4, 7" },
        { "local t = Vector3.New(1, 2, 3) t.y = nil t.w = 9 local v = Chart.Shift(t, 0) return v.x, v.y, v.z", "ok: 1, 0, 3" },
        { "local v = Chart.Shift(setmetatable({}, { __index = { x = 5 } }), 0) return v.x", "ok: 0" },
        { "local v = Chart.Shift({ x = 0/0, y = 1/0, z = -1/0 }, 0) return v.x ~= v.x, v.y, v.z", "ok: True, Infinity, -Infinity" },
        { "local v = Chart.Shift({ x = 2^200 }, 0) return v.x", "ok: Infinity" },
        { "local r = Chart.Shift(1, 2) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Shift' (Vector3 expected, got number)" },
        { "local r = Chart.Shift(nil, 2) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Shift' (Vector3 expected, got nil)" },
        { "local r = Chart.Shift() return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Shift' (Vector3 expected, got nil)" },
        { "local r = Chart.Shift('v', 2) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Shift' (Vector3 expected, got string)" },
        { "local r = Chart.Shift(Fleet.Vessel.New(), 2) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Shift' (Vector3 expected, got userdata)" },
        { "local r = Chart.Shift({ x = 'a' }, 1) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Shift' (field 'x' must be a number)" },
        { "local r = Chart.Shift({ x = 1, z = {} }, 1) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Shift' (field 'z' must be a number)" },
        { "local r = Chart.Shift(Vector3.New(), 'q') return r", "error: [string \"shape.lua\"]:1: bad argument #2 to 'Shift' (number expected, got string)" },
        { "return pcall(Chart.Shift, 1, 2)", "ok: False, bad argument #1 to 'Shift' (Vector3 expected, got number)" },
        { "return Chart.Span(Vector3.New(0, 0, 0), { x = 3, y = 4 }), Chart.Span(Vector3.one, Vector3.one)", "ok: 5, 0" },
        { "local r = Chart.Span(Vector3.New(), 5) return r", "error: [string \"shape.lua\"]:1: bad argument #2 to 'Span' (Vector3 expected, got number)" },
        { "local c = Chart.Fade({ r = 1, g = 0.5, b = 0 }) return getmetatable(c) == Color, c.r, c.g, c.b, c.a", "ok: True, 0.5, 0.25, 0, 1" },
        { "local r = Chart.Fade(Vector3.New()) return r.r, r.a", "ok: 0, 1" },
        { "local n = select('#', Chart.Mark(Vector3.New(4, 5, 6))) local v = Chart.LastMark() return n, v.x, v.y, v.z, getmetatable(v) == Vector3", "ok: 1, 4, 5, 6, True" },
        { "local t = {} for i = 1, 3 do t[#t + 1] = Chart.Nudge(Vector3.New(1, 2, i)) t[#t + 1] = Chart.Nudge(2) end return unpack(t)", "ok: 4, -2, 5, -2, 6, -2" },
        { "local r = Chart.Nudge('x') return r", "error: [string \"shape.lua\"]:1: no overload of 'Nudge' takes (string)" },
        { "local h = Fleet.Helm.New() h.Turn = 2 local v = h:Steer(Vector3.New(1, 2, 3)) return v.x, v.y, v.z, getmetatable(v) == Vector3", "ok: 2, 2, 6, True" },
        { "local h = Fleet.Helm.New() local r = h:Steer(3) return r", "error: [string \"shape.lua\"]:1: bad argument #1 to 'Steer' (Vector3 expected, got number)" },
        { "local r = Fleet.Helm.New().Steer(Fleet.Vessel.New(), Vector3.New()) return r", "error: [string \"shape.lua\"]:1: 'Steer' needs a Helm as self, got Vessel (call it with ':')" },
        { "local f, v = Chart.Shift, Vector3.New(0, 0, 0) for i = 1, 300 do v = f(v, 1) end return v.x, v.y, getmetatable(v) == Vector3", "ok: 300, 0, True" },
    };

    /// <summary>
    /// Runs one chunk in two fresh states, so no Lua global passes from one row or one state to the
    /// other. Both outcomes are held against the same literal instead of against each other, so a
    /// mistake common to both kinds of entry still fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chunks))]
    public void Typed_and_general_entries_agree(string chunk, string expected)
    {
        // Both states are alive together while the chunks run, so the host side must keep what
        // belongs to each state apart.
        using var direct = NewState(wrapped: false);
        using var wrapped = NewState(wrapped: true);

        // The general entries are checked first: a failure here says the expected text itself does
        // not hold for them, while a failure on the next line alone points to the typed entries.
        Assert.Equal(expected, Outcome(wrapped, chunk));
        Assert.Equal(expected, Outcome(direct, chunk));
    }

    /// <summary>
    /// Guards against the fast paths being silently off, in which case the comparisons elsewhere in
    /// this class would pass without comparing anything. Each check holds only under its own
    /// condition, so where the entries cannot raise and the slots are unavailable the test passes
    /// without asserting. The table check depends on the slot check because field reads start from
    /// bits taken from a slot.
    /// </summary>
    [Fact]
    public void The_slots_are_read_in_place_where_the_entries_raise_themselves()
    {
        // x86-64 Linux is where the raising entries exist; LuaJIT's build there has the probed layout
        // (TIDEWATER_LUA_SLOTS=0 switches the in-place reads off, to run everything through the API)
        if (CallbackRegistry.CanRaise && Environment.GetEnvironmentVariable("TIDEWATER_LUA_SLOTS") != "0")
            Assert.True(StackSlots.Available);
        // and the table layout the field reads use (TIDEWATER_LUA_NODES=0 switches those off alone)
        if (StackSlots.Available && Environment.GetEnvironmentVariable("TIDEWATER_LUA_NODES") != "0")
            Assert.True(TableNodes.Available);
    }

    // the value-table members above are really served by the typed entries here (and the general ones stay for the rest)
    [Theory]
    [InlineData(typeof(Chart), "Shift", true)]
    [InlineData(typeof(Chart), "Span", true)]
    [InlineData(typeof(Chart), "Fade", true)]
    [InlineData(typeof(Chart), "Mark", true)]
    [InlineData(typeof(Chart), "LastMark", true)]
    [InlineData(typeof(Helm), "Steer", true)]
    [InlineData(typeof(Geometry), "Many", false)]
    [InlineData(typeof(Geometry), "SumX", false)]
    public void Value_table_members_get_typed_entries(Type type, string name, bool typed)
    {
        if (!CallbackRegistry.CanRaise || !StackSlots.Available)
            return; // no typed entries without the raising entries and in-place slots
        // The state comes before the member lookup, so LuaValues.Register has already run when the
        // members of the type are read.
        using var s = NewState(wrapped: false);
        var members = TypeMembers.Get(type);
        // Static methods are tried first and instance methods serve as the fallback; of the rows
        // above, Steer is the one that takes the second path.
        var group = members.StaticMethods.GetValueOrDefault(name) ?? members.InstanceMethods[name];
        // For returns null when it has no typed entry for the group, and the test needs no call
        // from Lua to see that. The two rows that expect null are the ones with a Vec3 array, as
        // the result of Many and as the parameter of SumX.
        Assert.Equal(typed, TypedCallback.For(new MethodCallback(s, group), group, type) is not null);
    }

    // every kind of value, read in place and through the API, inside a host call
    [Theory]
    [InlineData("1.5, -2^53, 0/0, -0.0, 1/0, -1/0, 2^1023 * 1.5, 5e-324")]
    [InlineData("nil, true, false, 'text', '', {}, print, coroutine.create(print)")]
    [InlineData("'a\\0b', string.rep('harbour', 100), 'h\\195\\169llo', 12")]
    [InlineData("Fleet.Vessel.New(), newproxy(), io.stdout, 7, nil, 'last'")]
    public void In_place_reads_agree_with_the_api(string values)
    {
        // The values are spliced into the source as the probe's arguments, so each lands in a
        // stack slot of a real host call, where Compare looks at it both ways.
        using var s = NewState(wrapped: false);
        var seen = new List<string>();
        using var probe = s.CreateRawFunction("probe", stack =>
        {
            var L = stack.Handle;
            var n = LuaNative.lua_gettop(L);
            // The loop goes one past the top on purpose. With four arguments, index 5 holds none,
            // the API reports LUA_TNONE there, and the in-place read must come out as nil, which
            // is what an omitted argument relies on.
            for (var i = 1; i <= n + 1; i++)
                seen.Add(Compare(L, i));
            // The count of results handed back to Lua; the probe leaves its findings in the list
            // instead.
            return 0;
        });
        s.SetGlobal("probe", probe);
        s.DoString($"probe({values})");
        // Assert.All passes on an empty list, so this line is what proves that the probe was
        // called at all.
        Assert.NotEmpty(seen);
        Assert.All(seen, r => Assert.Equal("same", r));
    }

    // the fields of tables of every shape, found in their nodes or left to the API, against lua_rawget
    // (an empty table has nothing to find; a large one is left to the API's hashed lookup)
    // The value the C API reads for the key at stack index keyIndex in the table at index 1, as raw bits.
    private static long ApiFieldBits(IntPtr L, int keyIndex)
    {
        // Works on a copy of the key, because lua_rawget pops the key it uses and pushes the value
        // in its place. The value's bits are taken while it is on top, and settop to -2 then drops
        // it, so the stack ends as high as it began and the callers' loops over lua_gettop stay
        // right. A raw get ignores __index, so a field found just through a metatable reads as nil
        // here.
        LuaNative.lua_pushvalue(L, keyIndex);
        LuaNative.lua_rawget(L, 1);
        var bits = StackSlots.TopBits(L);
        LuaNative.lua_settop(L, -2);
        return bits;
    }

    /// <summary>
    /// The flag says whether at least one of the probed keys must be found by the in-place scan.
    /// The rows put the limit on table size between 13 fields (twelve k keys and z, scanned) and 21
    /// (x and twenty k keys, not scanned). Setting fields to nil does not shrink a table, so the
    /// one that grew to 21 and was emptied again still counts as large. Moving the limit in
    /// TableNodes means revisiting these flags.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("{ x = 1 }", true)]
    [InlineData("Vector3.New(1, 2, 3)", true)]
    [InlineData("Color.New(0.5, 0.25, 0, 1)", true)]
    [InlineData("{ 1, 2, 3, x = 'text', y = {}, z = true, w = print }", true)]
    [InlineData("(function() local t = { x = 1, y = 2, z = 3 } t.y = nil t.q = 4 t.x = nil return t end)()", true)]
    [InlineData("(function() local t = {} for i = 1, 40 do t['k' .. i] = i end t.x = -1 return t end)()", false)]
    [InlineData("(function() local t = {} for i = 1, 12 do t['k' .. i] = i end t.z = 0/0 return t end)()", true)]
    [InlineData("setmetatable({ y = 5 }, { __index = { x = 1 } })", true)]
    [InlineData("{ [1.5] = 1, [true] = 2, x = 3, xx = 4, X = 5 }", true)]
    // grown past the scan and emptied again, keys of collected strings left in their nodes, weak values collected
    [InlineData("(function() local t = { x = 1 } for i = 1, 20 do t['k' .. i] = i end for i = 1, 20 do t['k' .. i] = nil end t.y = 2 return t end)()", false)]
    [InlineData("(function() local t = {} for i = 1, 8 do t['d' .. i .. 'x'] = i end for i = 1, 8 do t['d' .. i .. 'x'] = nil end " +
        "collectgarbage() collectgarbage() t.x = 1 t.z = 3 return t end)()", true)]
    [InlineData("(function() local t = setmetatable({ x = 1, y = {}, z = 2 }, { __mode = 'v' }) collectgarbage() collectgarbage() return t end)()", true)]
    [InlineData("(function() local t = { x = 1, y = 2 } t.x = nil collectgarbage() return setmetatable(t, { __index = { x = 9 } }) end)()", true)]
    public void In_place_field_reads_agree_with_the_api(string table, bool scanned)
    {
        using var s = NewState(wrapped: false);
        var seen = new List<string>();
        using var probe = s.CreateRawFunction("probe", stack =>
        {
            var L = stack.Handle;
            // Index 1 is the table and the keys start at 2. The bound is read again on each turn,
            // which works because ApiFieldBits leaves the stack height unchanged.
            for (var i = 2; i <= LuaNative.lua_gettop(L); i++)
            {
                // The key is passed on as the raw bits of its slot. Lua interns equal strings, so
                // the literal 'x' given to the probe is the same object as the key 'x' in the
                // table, and comparing bits is enough to match them.
                var key = StackSlots.Bits(L, i);
                var expected = ApiFieldBits(L, i);
                // a key found must give the API's value; a key not found is left to the API, so only counts where the table is small
                long value = 0;
                // When the node reads are unavailable, TryGet is not called, value stays 0 and
                // found is false, so the 0 is never compared.
                var found = TableNodes.Available && TableNodes.TryGet(StackSlots.Bits(L, 1), key, out value);
                // A miss is recorded as "same" too, so only a key that was found with a differing
                // value leaves another text. Raw bits are compared, so even a NaN field must match
                // bit for bit.
                seen.Add(found && value != expected ? $"#{i}: {value:x} against {expected:x}" : "same");
                // A separate marker, so that the last assertion can tell a table that was scanned
                // from one where each key was passed to the API.
                if (found)
                    seen.Add("found");
            }
            return 0;
        });
        s.SetGlobal("probe", probe);
        // The fourteen keys take stack indexes 2 to 15. Most tables hold a few of them, so absent
        // keys are tried as well, and 'xx' and 'X' check that names close to 'x' are kept apart.
        s.DoString($"probe({table}, 'x', 'y', 'z', 'w', 'r', 'g', 'b', 'a', 'q', 'k1', 'k12', 'k40', 'xx', 'X')");
        Assert.All(seen.Where(r => r != "found"), r => Assert.Equal("same", r));
        // Checked in both directions: a small table with no hit fails, and so does a hit in a
        // table expected to be left to the API. With the node reads switched off, no hit may
        // appear for any row.
        Assert.Equal(TableNodes.Available && scanned, seen.Contains("found"));
    }

    // A removed field keeps its key in its node, and the collector does not keep that key string alive: once it is
    // freed, a new string can be made at the same address and become a field of the same table in another node.
    // The in-place read must not take the stale node (a nil) for the new field.
    [Fact]
    public void A_field_whose_key_lies_at_the_address_of_a_removed_collected_key_reads_its_value()
    {
        // A bare state is enough, since the script uses standard Lua functions and the probe, with
        // no exports or base scripts.
        using var s = new LuaState(wrapped: false);
        var wrong = new List<string>();
        var compared = 0;
        using var probe = s.CreateRawFunction("probe", stack =>
        {
            var L = stack.Handle;
            for (var i = 2; i <= LuaNative.lua_gettop(L); i++)
            {
                var key = StackSlots.Bits(L, i);
                var expected = ApiFieldBits(L, i);
                // Counted for each key whether or not the scan finds it, so the total shows that
                // the script ran all its rounds.
                compared++;
                // A miss is acceptable here, because the API then answers; what must not happen is
                // a hit with the wrong value. The message uses i - 1, as the first key sits at
                // stack index 2.
                if (TableNodes.Available && TableNodes.TryGet(StackSlots.Bits(L, 1), key, out var value) && value != expected)
                    wrong.Add($"key #{i - 1}: {value:x} against {expected:x}");
            }
            return 0;
        });
        // In each round of the script twelve keys are added to a table and removed, two
        // collections free their strings, and twelve new keys go into the same table. Both
        // families are nine characters long (round 7, key 3 gives 'dd0000703' and then
        // 'lv0000703'), so a new string fits where a freed one lay. Changing one format without
        // the other would make such reuse less likely and the test weaker.
        s.SetGlobal("probe", probe);
        // keys made at run time, so that they can be made where freed ones were
        s.DoString(@"
for round = 1, 6000 do
  local t = {}
  for i = 1, 12 do t[string.format('dd%05d%02d', round, i)] = i end
  for i = 1, 12 do t[string.format('dd%05d%02d', round, i)] = nil end
  collectgarbage() collectgarbage()
  local keys = {}
  for i = 1, 12 do keys[i] = string.format('lv%05d%02d', round, i) end
  for i = 1, 12 do t[keys[i]] = i end
  probe(t, unpack(keys))
end");
        // 6000 rounds with twelve keys each make 72000 comparisons; the numbers must follow the
        // loop bounds in the script.
        Assert.Equal(6000 * 12, compared);
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Checks one slot in stages, number test, number value, then tag and pointer, and returns
    /// "same" or a text naming the index and the first disagreement. It returns text instead of
    /// asserting because it runs inside a host call, where an exception would have to pass through
    /// Lua.
    /// </summary>
    private static string Compare(IntPtr L, int i)
    {
        // Without in-place slots there is nothing to compare, so the slot counts as agreeing.
        if (!StackSlots.Available)
            return "same";
        var bits = StackSlots.Bits(L, i);
        var type = LuaNative.lua_type(L, i);
        var isNumber = StackSlots.IsNumber(bits);
        if (isNumber != (type == LuaNative.LUA_TNUMBER))
            return $"#{i}: number test {isNumber} for type {type}";
        // Equals is used instead of != because it takes NaN as equal to NaN; with != the 0/0
        // argument would be reported as a difference.
        if (isNumber && BitConverter.Int64BitsToDouble(bits) is var d && !d.Equals(LuaNative.lua_tonumber(L, i)))
            return $"#{i}: {d} against {LuaNative.lua_tonumber(L, i)}";
        var tag = StackSlots.Tag(bits);
        // LUA_TNONE shares the nil arm, for the index past the top. True and false have a tag
        // each, so the boolean's value is checked along with its type. Strings must match in
        // pointer and in content, userdata in block address. The last arm takes numbers, tables,
        // functions and threads: they must carry none of the listed tags, and UserdataBlock must
        // give zero for them, so that none is mistaken for a host object.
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

    /// <summary>
    /// Makes a state with everything the chunks name; the caller owns it and must dispose it. The
    /// flag goes straight to LuaState and is the sole difference between the two kinds of state
    /// compared here.
    /// </summary>
    private static LuaState NewState(bool wrapped)
    {
        // Runs for each state made, so registering has to tolerate being repeated.
        LuaValues.Register();
        var s = new LuaState(wrapped);
        BaseScripts.Open(s);
        // The names given here are the globals used in the chunks. Tug and Barge are exported next
        // to their base class so that inherited and overridden members are reached through each
        // type. Chart goes in as a Type because C# does not allow a static class as a type
        // argument.
        s.Register(new LuaExports().Add<Vessel>("Fleet.Vessel").Add<Tug>("Fleet.Tug").Add<Barge>("Fleet.Barge")
            .Add<Helm>("Fleet.Helm").Add(typeof(Chart), "Chart"));
        return s;
    }

    /// <summary>
    /// Turns a run into one comparable string. Results are joined after "ok: ", with nil spelled
    /// out and booleans in .NET form, so true shows as True. Doubles use the invariant culture,
    /// since 3.5 would otherwise read 3,5 on some machines, and whole numbers show no decimals.
    /// </summary>
    private static string Outcome(LuaState s, string chunk)
    {
        // Only LuaException becomes an outcome; any other exception escapes and fails the test, so
        // a host error that was not turned into a Lua error is noticed.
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
            // Only the first line of the message is kept, so the rows need not spell out whatever
            // follows it.
            return "error: " + e.Message.Split('\n')[0];
        }
    }
}
