/*
 * Carries two float structs between C# and Lua as tables, and checks the arithmetic that the base
 * scripts define for such tables. The static constructor registers both converters before a test
 * runs; NewState then opens the base scripts and exports Geometry. A chunk's table reaches a
 * Geometry method through Read, and the result goes back through Push, which takes its metatable
 * from a global of the base scripts.
 */
using Tidewater.Lua.Bridge;
using Tidewater.Lua.Values;

namespace Tidewater.Lua.Tests;

/// <summary>
/// Holds floats while Lua numbers are doubles, so values narrow on the way in; test values such as
/// 0.5 and 0.25 survive that exactly.
/// </summary>
public struct Vec3(float x, float y, float z)
{
    public float X = x, Y = y, Z = z;
}

public struct Rgba(float r, float g, float b, float a)
{
    public float R = r, G = g, B = b, A = a;
}

internal sealed class Vec3Converter : ILuaValueConverter<Vec3>
{
    public Vec3 Read(LuaStack stack, int index)
    {
        // Checked before the fields are read, so that a number in place of a table is reported as
        // "Vector3 expected" and not as a bad field.
        stack.ExpectTable(index, "Vector3");
        return new Vec3((float)stack.GetNumber(index, "x"u8), (float)stack.GetNumber(index, "y"u8), (float)stack.GetNumber(index, "z"u8));
    }

    public void Push(LuaStack stack, in Vec3 v)
    {
        // Must come first: the calls after it name no index and work on the table just made. The
        // sizes reserve no array items and three named fields.
        stack.NewTable(0, 3);
        stack.SetNumber("x"u8, v.X);
        stack.SetNumber("y"u8, v.Y);
        stack.SetNumber("z"u8, v.Z);
        // Makes the result a full Vector3 for scripts, with its operators and methods; the base
        // scripts must be open by then.
        stack.SetMetatableFromGlobal("Vector3"u8);
    }
}

internal sealed class RgbaConverter : ILuaValueConverter<Rgba>
{
    public Rgba Read(LuaStack stack, int index)
    {
        stack.ExpectTable(index, "Color");
        // Alpha alone is given a fallback, 1, so a colour table without 'a' reads as opaque.
        return new Rgba((float)stack.GetNumber(index, "r"u8), (float)stack.GetNumber(index, "g"u8),
            (float)stack.GetNumber(index, "b"u8), (float)stack.GetNumber(index, "a"u8, 1));
    }

    public void Push(LuaStack stack, in Rgba c)
    {
        stack.NewTable(0, 4);
        stack.SetNumber("r"u8, c.R);
        stack.SetNumber("g"u8, c.G);
        stack.SetNumber("b"u8, c.B);
        stack.SetNumber("a"u8, c.A);
        stack.SetMetatableFromGlobal("Color"u8);
    }
}

public static class Geometry
{
    public static Vec3 Add(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Rgba Darker(Rgba c) => new(c.R / 2, c.G / 2, c.B / 2, c.A);
    public static Vec3[] Many(int n) => Enumerable.Range(0, n).Select(i => new Vec3(i, 0, 0)).ToArray();
    public static float SumX(Vec3[] vs) => vs.Sum(v => v.X);
}

public class ValueTypeTests
{
    /// <summary>
    /// Runs once, before the first test of the class, so the registrations are shared by all its
    /// states.
    /// </summary>
    static ValueTypeTests()
    {
        LuaValueConverters.Register(new Vec3Converter());
        LuaValueConverters.Register(new RgbaConverter());
    }

    private static LuaState NewState()
    {
        var s = new LuaState();
        BaseScripts.Open(s);
        s.Register(new LuaExports().Add(typeof(Geometry), "Geometry"));
        return s;
    }

    [Fact]
    public void Registered_structs_cross_as_tables_with_the_base_metatables()
    {
        using var s = NewState();
        var r = s.DoString("""
            local v = Geometry.Add(Vector3.New(1, 2, 3), { x = 1, y = 1, z = 1 })
            local c = Geometry.Darker(Color.New(1, 0.5, 0, 0.25))
            return getmetatable(v) == Vector3, v.x, v.y, v.z, (v - Vector3.one):Magnitude() > 0,
                   getmetatable(c) == Color, c.r, c.g, c.a, Geometry.SumX({ Vector3.New(1), Vector3.New(2) })
            """);
        // Add gets one Vector3 and one plain table and gives (2, 3, 4). Darker halves red and
        // green to 0.5 and 0.25 and leaves alpha at 0.25; SumX adds 1 and 2. Lua numbers come back
        // as doubles, hence 2.0 and not 2.
        Assert.Equal(new object?[] { true, 2.0, 3.0, 4.0, true, true, 0.5, 0.25, 0.25, 3.0 }, r);
    }

    [Fact]
    public void A_non_table_where_a_struct_is_expected_is_an_argument_error()
    {
        using var s = NewState();
        var e = Assert.Throws<LuaException>(() => s.DoString("Geometry.Add(1, Vector3.zero)"));
        Assert.Contains("bad argument #1 to 'Add' (Vector3 expected, got number)", e.Message);
        // A table passes the first check, so the error now comes from reading the field.
        var f = Assert.Throws<LuaException>(() => s.DoString("Geometry.Add({ x = 'a' }, Vector3.zero)"));
        Assert.Contains("field 'x' must be a number", f.Message);
    }

    /// <summary>
    /// Get spreads a vector into three results. Rows that start with "local" are whole chunks and
    /// run as they are; the others get "return " put in front.
    /// </summary>
    [Theory]
    [InlineData("(Vector3.New(1, 2, 3) + Vector3.New(1, 1, 1)):Get()", 2, 3, 4)]
    [InlineData("(Vector3.New(1, 2, 3) * 2):Get()", 2, 4, 6)]
    [InlineData("(2 * Vector3.up):Get()", 0, 2, 0)]
    [InlineData("Vector3.Cross(Vector3.right, Vector3.up):Get()", 0, 0, 1)]
    [InlineData("(-Vector3.New(1, -1, 0)):Get()", -1, 1, 0)]
    [InlineData("Vector3.New(3, 0, 4):Normalize():Get()", 0.6, 0, 0.8)]
    [InlineData("Vector3.Lerp(Vector3.zero, Vector3.New(10, 10, 10), 0.25):Get()", 2.5, 2.5, 2.5)]
    [InlineData("(Quaternion.Euler(0, 90, 0) * Vector3.forward):Get()", 1, 0, 0)]
    [InlineData("(Quaternion.AngleAxis(90, Vector3.up) * Vector3.forward):Get()", 1, 0, 0)]
    [InlineData("Quaternion.Euler(10, 20, 30):ToEulerAngles():Get()", 10, 20, 30)]
    [InlineData("local c = Color.red + Color.blue return c.r, c.g, c.b", 1, 0, 1)]
    [InlineData("local v = Vector2.New(3, 4) return v:Magnitude(), (v * 2).x, Vector2.Dot(v, Vector2.one)", 5, 6, 7)]
    public void Base_scripts_define_value_arithmetic(string expr, double x, double y, double z)
    {
        using var s = NewState();
        var r = s.DoString(expr.StartsWith("local", StringComparison.Ordinal) ? expr : "return " + expr);
        // Compared to four decimals, because the rotations and the normalising leave rounding
        // errors.
        Assert.Equal(x, (double)r[0]!, 4);
        Assert.Equal(y, (double)r[1]!, 4);
        Assert.Equal(z, (double)r[2]!, 4);
    }

    [Fact]
    public void Base_values_compare_and_print()
    {
        using var s = NewState();
        var r = s.DoString("""
            return Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3), Quaternion.identity == Quaternion.Euler(0, 0, 0),
                   tostring(Vector3.New(1, 2, 3)), tostring(Color.white), Vector3.Angle(Vector3.up, Vector3.right)
            """);
        // The compared values are separate tables, so equality has to come from their metatable.
        // The angle is compared without tolerance and must be exactly 90.
        Assert.Equal(new object?[] { true, true, "(1.00, 2.00, 3.00)", "RGBA(1.000, 1.000, 1.000, 1.000)", 90.0 }, r);
    }
}
