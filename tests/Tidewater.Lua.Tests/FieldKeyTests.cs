using Tidewater.Lua.Bridge;

namespace Tidewater.Lua.Tests;

/// <summary>Field names given to the value-stack reads and writes are kept as Lua strings between calls;
/// a name is found again by where its bytes are, so a buffer that now holds other bytes must not read
/// the field it named before.</summary>
public class FieldKeyTests
{
    [Fact]
    public void A_reused_name_buffer_reads_and_writes_the_field_it_names_now()
    {
        var name = new byte[1];
        using var s = new LuaState();
        s.Register(new LuaExports()
            .RawFunction("get", stack =>
            {
                stack.PushNumber(stack.GetNumber(1, name));
                return 1;
            })
            .RawFunction("put", stack =>
            {
                stack.PushValue(1);
                stack.SetNumber(name, 9);
                stack.SetMetatableFromGlobal("mt"u8);
                return 1;
            }));
        s.DoString("t = { x = 1, y = 2, z = 3 } mt = { } u = { }");

        var read = new List<double>();
        foreach (var c in "xyzxzy")
        {
            name[0] = (byte)c;
            read.Add((double)s.DoString("return get(t)")[0]!);
        }
        name[0] = (byte)'q';
        s.DoString("put(u)");

        Assert.Equal([1, 2, 3, 1, 3, 2], read);
        Assert.Equal([9.0, true, null], s.DoString("return u.q, getmetatable(u) == mt, u.x"));
    }
}
