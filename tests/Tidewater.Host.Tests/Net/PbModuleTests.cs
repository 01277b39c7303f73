/*
 * Runs the Lua "pb" module inside a real LuaState, the way a script would call it. The constructor
 * registers and opens the module, loads the sample descriptors and defines the Lua helpers that
 * the test chunks share. Tests then pass Lua code to Run and assert on the values it returns. The
 * two directions fail differently: pb.decode returns nil and a message for bad bytes, while
 * pb.encode raises, which reaches C# as a LuaException.
 */
using Tidewater.Host.Net.Pb;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Net;

public sealed class PbModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    public PbModuleTests()
    {
        PbModule.Register(lua);
        lua.OpenModule("pb");
        lua.SetGlobal("DESC", Descriptors.Sample());
        // same returns nil for equal values, otherwise the path of the first difference. Its
        // second loop finds keys that only b has, so a missing field shows up in either direction.
        // The outer parentheses in hex drop gsub's second result, the replacement count.
        lua.DoString("""
            assert(pb.load(DESC))
            function same(a, b, path)
              path = path or "msg"
              if type(a) ~= type(b) then return path .. ": " .. type(a) .. " vs " .. type(b) end
              if type(a) ~= "table" then
                if a ~= b then return path .. ": " .. tostring(a) .. " vs " .. tostring(b) end
                return nil
              end
              for k, v in pairs(a) do local d = same(v, b[k], path .. "." .. tostring(k)) if d then return d end end
              for k, v in pairs(b) do if a[k] == nil then return path .. "." .. tostring(k) .. ": missing" end end
            end
            function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
            """);
    }

    public void Dispose() => lua.Dispose();

    private object?[] Run(string code) => lua.DoString(code, "@test.lua");

    [Fact]
    public void A_message_with_every_field_kind_round_trips()
    {
        // Zero values such as s = "" and a = 0 are spelled out because decoding fills them in and
        // same would otherwise report them. The 64-bit values stay within 2^53, where a Lua double
        // is exact. The type name works with and without its leading dot.
        var r = Run("""
            local msg = {
              f_double = 1.5, f_float = 0.25, f_int64 = -9007199254740991, f_uint64 = 9007199254740991, f_int32 = -5,
              f_fixed64 = 123456789012, f_fixed32 = 4000000000, f_bool = true, f_string = "h\195\169llo", f_bytes = "\0\1\255\0",
              f_uint32 = 4294967295, f_enum = "BLUE", f_sfixed32 = -7, f_sfixed64 = -8, f_sint32 = -2147483648,
              f_sint64 = -1234567890123,
              inner = { a = 1, s = "x", child = { a = 2, s = "deep", child = { a = 3, s = "" } } },
              packed = { 1, -1, 300 }, names = { "a", "", "c" }, items = { { a = 1, s = "" }, { a = 2, s = "z" } },
              counts = { x = 1, y = 2 }, byid = { [7] = { a = 7, s = "seven" }, [-1] = { a = 0, s = "" } },
              obj = { a = 9, s = "o" }, colors = { "GREEN", "RED", "BLUE" },
            }
            local bytes = pb.encode("t.All", msg)
            local back = assert(pb.decode(".t.All", bytes))
            return same(back, msg), back.f_bytes == "\0\1\255\0", #bytes
            """);
        Assert.Null(r[0]);
        Assert.Equal(true, r[1]);
    }

    /// <summary>
    /// A tag is field number * 8 + wire type, and varints carry seven bits per byte, low bits
    /// first: 150 = 128 + 22 gives 96 01. A negative int32 is sign-extended to ten bytes, while
    /// sint32 zigzags -1 to 1. Zeros are left out in t.All, yet text = '' is sent as D20100 and
    /// t2.Old sends plain = 0. The int64 maximum is given as a string because a double can't hold
    /// it. Spaces in the expected hex are only for reading.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('t.Inner', { a = 150 })", "089601")]
    [InlineData("pb.encode('t.Inner', { a = -1 })", "08FFFFFFFFFFFFFFFFFF01")]
    [InlineData("pb.encode('t.All', { packed = { 1, 2, 300 } })", "AA01040102AC02")]
    [InlineData("pb.encode('t.All', { f_sint32 = -1, f_sint64 = 1 })", "880101900102")]
    [InlineData("pb.encode('t.All', { f_fixed32 = 1, f_float = 1 })", "150000803F3D01000000")]
    [InlineData("pb.encode('t.All', { f_int32 = 0, f_string = '', f_enum = 'RED', f_bool = false })", "")]
    [InlineData("pb.encode('t.All', { text = '' })", "D20100")]
    [InlineData("pb.encode('t.All', { counts = { k = 5 } })", "C20105 0A016B1005")]
    [InlineData("pb.encode('t2.Old', { nums = { 1, 2 }, loose = { 3, 4 }, plain = 0 })", "1A020102 2003 2004 3000")]
    [InlineData("pb.encode('t.All', { f_int64 = '9223372036854775807' })", "18FFFFFFFFFFFFFFFF7F")]
    public void Encodings_follow_the_wire_format(string expr, string expectedHex)
    {
        Assert.Equal(expectedHex.Replace(" ", ""), Run("return hex(" + expr + ")")[0]);
    }

    [Fact]
    public void Absent_fields_decode_to_proto3_zero_values_and_declared_proto2_defaults()
    {
        // Empty input is a valid message with no fields set. Submessages, lists and text stay nil
        // instead of getting a zero value, and so does plain, which has no default to report.
        var r = Run("""
            local a = pb.decode("t.All", "")
            local o = pb.decode("t2.Old", "")
            return a.f_int32, a.f_string, a.f_enum, a.f_bool, a.inner, a.packed, a.text, o.n, o.name, o.c, o.plain
            """);
        Assert.Equal(new object?[] { 0.0, "", "RED", false, null, null, null, 42.0, "hi", "BLUE", null }, r);
    }

    [Fact]
    public void Packed_and_unpacked_repeated_fields_are_both_accepted_and_fields_merge()
    {
        // Tag 24 is field 3 as a varint and tag 34 is field 4 as a length-delimited block, each
        // the opposite of how the encoder writes that field. In the second message child (tag 26)
        // comes twice, first with a = 1 and then with s = "hi"; the result must hold both.
        var r = Run("""
            -- nums (packed) sent unpacked, loose (unpacked) sent packed, n twice: the last wins
            local o = pb.decode("t2.Old", "\24\5\24\6\34\2\7\8\8\1\8\2")
            local i = pb.decode("t.Inner", "\26\2\8\1\26\4\18\2\104\105")
            return table.concat(o.nums, ","), table.concat(o.loose, ","), o.n, i.child.a, i.child.s
            """);
        Assert.Equal(new object?[] { "5,6", "7,8", 2.0, 1.0, "hi" }, r);
    }

    [Fact]
    public void Enum_type_and_clear_lookups()
    {
        // A call in the middle of a Lua return list is cut to one value, so pb.type("nope") adds a
        // single nil. pb.enum looks up both ways, name to number and number to name.
        var r = Run("""
            local n1, b1, k1 = pb.type("t.All")
            local n2, b2, k2 = pb.type(".t.Color")
            local _, _, k3 = pb.type("t.All.CountsEntry")
            return n1, b1, k1, n2, k2, k3, pb.type("nope"), pb.enum("t.Color", "GREEN"), pb.enum(".t.Color", 2), pb.enum("t.Color", 9)
            """);
        Assert.Equal(new object?[] { ".t.All", "All", "message", ".t.Color", "enum", "map", null, 1.0, "BLUE", null }, r);
        // Bytes 112, 2 are field 14 with value 2, returned as a number under enum_as_value. The
        // full pb.clear() comes last because it removes t.All as well, which the final lookup
        // confirms.
        r = Run("""
            pb.option("enum_as_value")
            local v = pb.decode("t.All", "\112\2").f_enum
            pb.option("enum_as_name")
            pb.clear("t2.Old")
            local gone, err = pb.decode("t2.Old", "")
            pb.clear()
            return v, gone, err, (pb.type("t.All"))
            """);
        Assert.Equal(new object?[] { 2.0, null, "type 't2.Old' does not exist", null }, r);
    }

    /// <summary>
    /// In order: a tag cut short, a tag without its value, a varint longer than ten bytes, length 5
    /// with one byte left, length 2^32-1, wire type 7, a group never closed, field number 0, a
    /// fixed64 with one byte, and length 3 with two bytes left. The doubled backslashes reach Lua
    /// as decimal escapes.
    /// </summary>
    [Theory]
    [InlineData("\\255")]
    [InlineData("\\8")]
    [InlineData("\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1")]
    [InlineData("\\74\\5\\1")]
    [InlineData("\\74\\255\\255\\255\\255\\15")]
    [InlineData("\\15\\0")]
    [InlineData("\\11")]
    [InlineData("\\0\\1")]
    [InlineData("\\41\\1")]
    [InlineData("\\162\\1\\3\\8\\1")]
    public void Garbage_bytes_give_nil_and_a_message(string luaBytes)
    {
        var r = Run($"return pb.decode('t.All', \"{luaBytes}\")");
        Assert.Null(r[0]);
        Assert.StartsWith("decode 't.All': ", Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void Random_bytes_and_deep_nesting_never_crash()
    {
        // pcall must report success each time, since bad input has to come back as nil and a
        // string, not as a raised error. Each of the 3000 rounds adds to exactly one counter. The
        // nested message is built from the inside out: each pass puts tag 26 and the current
        // length in front of s, and 200 levels must be refused with a message.
        var r = Run("""
            math.randomseed(7)
            local tables, errors = 0, 0
            for n = 1, 3000 do
              local t = {}
              for i = 1, math.random(1, 40) do t[i] = string.char(math.random(0, 255)) end
              local ok, res, err = pcall(pb.decode, "t.All", table.concat(t))
              assert(ok, res)
              if res then tables = tables + 1 else assert(type(err) == "string"); errors = errors + 1 end
            end
            -- 200 levels of nested Inner.child
            local function varint(n)
              local t = {}
              repeat
                local b = n % 128
                n = math.floor(n / 128)
                t[#t + 1] = string.char(n > 0 and b + 128 or b)
              until n == 0
              return table.concat(t)
            end
            local s = ""
            for i = 1, 200 do s = "\26" .. varint(#s) .. s end
            local deep, derr = pb.decode("t.Inner", s)
            return tables + errors, deep == nil and type(derr) == "string"
            """);
        Assert.Equal(new object?[] { 3000.0, true }, r);
    }

    /// <summary>
    /// The limits are probed with the nearest double outside the range: 2^63 is one past the int64
    /// maximum, and beyond -2^63 doubles are 2^11 apart. A string is checked by its exact digits,
    /// so '9223372036854775808' is refused too.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('t.Inner', { a = 'x' })", "number expected for field 'a', got string")]
    [InlineData("pb.encode('t.Inner', { a = 1.5 })", "has no integer representation for field 'a'")]
    [InlineData("pb.encode('t.All', { f_enum = 'PINK' })", "unknown enum value 'PINK'")]
    [InlineData("pb.encode('t.All', { packed = 3 })", "table expected, got number")]
    [InlineData("pb.encode('t.Nope', {})", "type 't.Nope' does not exist")]
    [InlineData("pb.encode('t.All', { f_int64 = 2^63 })", "number 9.223372036854776E+18 is out of range for field 'f_int64' (-2^63 to 2^63-1)")]
    [InlineData("pb.encode('t.All', { f_int64 = -2^63 - 2^11 })", "out of range for field 'f_int64'")]
    [InlineData("pb.encode('t.All', { f_sint64 = 2^63 })", "out of range for field 'f_sint64'")]
    [InlineData("pb.encode('t.All', { f_sfixed64 = 2^63 })", "out of range for field 'f_sfixed64'")]
    [InlineData("pb.encode('t.All', { f_int64 = '9223372036854775808' })", "number 9223372036854775808 is out of range for field 'f_int64'")]
    [InlineData("pb.encode('t.All', { f_uint64 = 2^64 })", "out of range for field 'f_uint64' (0 to 2^64-1)")]
    [InlineData("pb.encode('t.All', { f_uint64 = -1 })", "out of range for field 'f_uint64'")]
    [InlineData("pb.encode('t.All', { f_int32 = 2^31 })", "out of range for field 'f_int32' (-2^31 to 2^31-1)")]
    [InlineData("pb.encode('t.All', { f_sint32 = -2^31 - 1 })", "out of range for field 'f_sint32'")]
    [InlineData("pb.encode('t.All', { f_uint32 = 2^32 })", "out of range for field 'f_uint32' (0 to 2^32-1)")]
    [InlineData("pb.encode('t.All', { f_fixed32 = -1 })", "out of range for field 'f_fixed32'")]
    [InlineData("pb.encode('t.All', { f_enum = 2^40 })", "out of range for field 'f_enum'")]
    public void Values_that_do_not_fit_raise_an_error_naming_the_problem(string expr, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(expr));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Doubles just below 2^63 are 1024 apart, so a value this close rounds up to 2^63. In the
    /// first row only the lowest bit of the tenth byte, 0x28, counts, and it is 0. The second row
    /// holds 2^64 - 94, which zigzag turns into 2^63 - 47; the third is 2^63 - 111 in little-endian
    /// order.
    /// </summary>
    [Theory]
    // From the fuzzer's input Regressions/pb-decode/int64-near-2pow63-changes-sign: 2^63 - 111 decodes to the Lua
    // number 2^63 (the nearest double), which no int64 holds; encoding it used to send -2^63.
    [InlineData("18 91FFFFFFFFFFFFFFFF28", "f_int64")]
    [InlineData("9001 A2FFFFFFFFFFFFFFFF01", "f_sint64")]
    [InlineData("8101 91FFFFFFFFFFFF7F", "f_sfixed64")]
    public void A_decoded_64_bit_value_that_rounded_past_its_range_is_refused_on_encode_not_sent_with_its_sign_flipped(string wireHex, string field)
    {
        var r = Run($$"""
            local function bytes(h) return (h:gsub("%s", ""):gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end)) end
            local msg = assert(pb.decode("t.All", bytes("{{wireHex}}")))
            local ok, err = pcall(pb.encode, "t.All", msg)
            return msg.{{field}}, ok, tostring(err)
            """);
        Assert.Equal(9223372036854775808.0, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("out of range for field '" + field + "' (-2^63 to 2^63-1)", (string)r[2]!);
    }

    /// <summary>
    /// 2^63 - 1024 and 2^64 - 2048 are the largest doubles below the two 64-bit limits, so these
    /// rows sit right next to the refused ones.
    /// </summary>
    [Theory]
    [InlineData("f_int64 = 2^63 - 1024", "18 80F8FFFFFFFFFFFF7F")]
    [InlineData("f_int64 = -2^63", "18 80808080808080808001")]
    [InlineData("f_uint64 = 2^64 - 2048", "20 80F0FFFFFFFFFFFFFF01")]
    [InlineData("f_int32 = -2^31", "28 80808080F8FFFFFFFF01")]
    [InlineData("f_uint32 = 2^32 - 1", "68 FFFFFFFF0F")]
    public void The_largest_values_each_type_holds_still_encode(string assignment, string expectedHex)
    {
        Assert.Equal(expectedHex.Replace(" ", ""), Run("return hex(pb.encode('t.All', { " + assignment + " }))")[0]);
    }

    [Fact]
    public void Loading_garbage_returns_false_and_a_message_and_keeps_loaded_types()
    {
        // Tag 10 announces five bytes but two follow. Both failures are returned, not raised, and
        // t.All must still be found afterwards.
        var r = Run("""
            local ok, err = pb.load("\10\5\255\255")
            local ok2, err2 = pb.load(123)
            return ok, type(err), ok2, err2, (pb.type("t.All"))
            """);
        Assert.Equal(new object?[] { false, "string", false, "descriptor set bytes expected", ".t.All" }, r);
    }
}
