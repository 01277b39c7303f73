/*
 * Property tests that call PbEncoder and PbDecoder directly, with CsCheck generating the input.
 * Each sample fills or decodes a Lua table, encodes it, decodes the bytes into a second table and
 * compares the two through the Lua function within. The Lua state, registry, decoder and
 * comparison function are shared by all samples of a test, so samples run on one thread.
 */
using CsCheck;
using Tidewater.Host.Net.Pb;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Net;

/// <summary>"pb" messages encode and decode back to the same values; arbitrary wire bytes fail only as
/// <see cref="PbException"/>, and whatever they decode to survives another encode and decode.</summary>
public sealed class PbProperties : IDisposable
{
    private readonly LuaState lua = new();
    private readonly PbRegistry registry = new();
    private readonly PbDecoder decoder;
    /// <summary>
    /// Lua's within, which looks only at the keys of its first argument; call it both ways to test
    /// for equality. It treats two NaNs as the same, which a plain comparison would not.
    /// </summary>
    private readonly LuaFunction same;

    public PbProperties()
    {
        registry.Load(Descriptors.Sample());
        decoder = new PbDecoder(lua, registry);
        // every key of a is in b with the same value (b also holds the defaults of unset fields);
        // an empty list is sent as nothing, so it comes back absent
        lua.DoString("""
            function within(a, b, path)
              path = path or "msg"
              if b == nil and type(a) == "table" and next(a) == nil then return nil end
              if type(a) ~= type(b) then return path .. ": " .. type(a) .. " vs " .. type(b) end
              if type(a) ~= "table" then
                if a ~= b and not (a ~= a and b ~= b) then return path .. ": " .. tostring(a) .. " vs " .. tostring(b) end
                return nil
              end
              for k, v in pairs(a) do local d = within(v, b[k], path .. "." .. tostring(k)) if d then return d end end
            end
            """, "=test");
        same = lua.GetFunction("within")!;
    }

    /// <summary>
    /// The function reference belongs to the Lua state, so it is released before the state is
    /// closed.
    /// </summary>
    public void Dispose()
    {
        same.Dispose();
        lua.Dispose();
    }

    /// <summary>
    /// Null means no difference. within returns nil or nothing on a match, and the list pattern
    /// accepts only a leading string.
    /// </summary>
    private string? Difference(LuaTable a, LuaTable b) => same.Call(a, b) is [string d, ..] ? d : null;

    private sealed record Values(int I32, long S64, uint U32, bool B, double D, string S, byte[] Bytes, int[] Packed, string[] Names, int InnerA, string InnerS);

    /// <summary>
    /// Int64 values stay within 2^53 either way because they pass through a Lua double, which would
    /// round larger ones and make the comparison fail for no codec reason.
    /// </summary>
    private static readonly Gen<Values> GenValues = Gen.Select(
        Gen.Select(Gen.Int, Gen.Long[-(1L << 53), 1L << 53], Gen.UInt, Gen.Bool),
        Gen.Select(Gen.Double, Gen.String[Gen.Char.AlphaNumeric, 0, 40], Gen.Byte.Array[0, 40]),
        Gen.Select(Gen.Int.Array[0, 10], Gen.String[Gen.Char.AlphaNumeric, 0, 8].Array[0, 5], Gen.Int, Gen.String[Gen.Char.AlphaNumeric, 0, 8]),
        (a, b, c) => new Values(a.Item1, a.Item2, a.Item3, a.Item4, b.Item1, b.Item2, b.Item3, c.Item1, c.Item2, c.Item3, c.Item4));

    /// <summary>
    /// Lua lists start at 1, hence the increment before use. The caller disposes the table.
    /// </summary>
    private LuaTable List<T>(IEnumerable<T> items)
    {
        var t = lua.NewTable();
        var i = 0;
        foreach (var v in items)
            t.RawSet((double)++i, v);
        return t;
    }

    [Fact]
    public void Encoded_messages_decode_to_the_same_values()
    {
        var type = registry.FindMessage("t.All")!;
        GenValues.Sample(v =>
        {
            using var msg = lua.NewTable();
            msg.RawSet("f_int32", (double)v.I32);
            msg.RawSet("f_sint64", (double)v.S64);
            msg.RawSet("f_uint32", (double)v.U32);
            msg.RawSet("f_bool", v.B);
            msg.RawSet("f_double", v.D);
            msg.RawSet("f_string", v.S);
            msg.RawSet("f_bytes", v.Bytes);
            using var packed = List(v.Packed.Select(x => (double)x));
            msg.RawSet("packed", packed);
            using var names = List(v.Names);
            msg.RawSet("names", names);
            using var inner = lua.NewTable();
            inner.RawSet("a", (double)v.InnerA);
            inner.RawSet("s", v.InnerS);
            msg.RawSet("inner", inner);

            using var back = lua.NewTable();
            decoder.DecodeInto(type, PbEncoder.Encode(type, msg), back);
            // Compared one way only: back also holds defaults for the fields this sample never
            // sets, and those would count as differences the other way round.
            Assert.Null(Difference(msg, back));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Random_wire_bytes_fail_only_as_pb_errors_and_what_decodes_round_trips()
    {
        var types = new[] { "t.All", "t.Inner", "t2.Old" }.Select(n => registry.FindMessage(n)!).ToArray();
        Gen.Select(Gen.Int[0, types.Length - 1], Gen.Byte.Array[0, 120]).Sample(t =>
        {
            var type = types[t.Item1];
            using var first = lua.NewTable();
            // Only the first decode may fail, and only with PbException; the sample then counts as
            // passed. The encode and second decode stand outside the try, so an error there fails
            // the test.
            try
            {
                decoder.DecodeInto(type, t.Item2, first);
            }
            catch (PbException)
            {
                return;
            }
            using var second = lua.NewTable();
            decoder.DecodeInto(type, PbEncoder.Encode(type, first), second);
            // Both tables come from the decoder and carry the same defaults, so here the
            // comparison must hold in both directions.
            Assert.Null(Difference(first, second));
            Assert.Null(Difference(second, first));
        }, iter: 1000, threads: 1);
    }
}
