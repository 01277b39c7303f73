/*
 * Carries four engine structs across the Lua bridge by value, as tables with named number fields.
 * LuaManager.CreateState calls Register before it constructs the LuaState, which hands one
 * converter per struct to LuaValueConverters. After that, Read builds a struct from the table at a
 * stack index, and Push builds a new table from a struct and gives it the metatable held under the
 * type's global name. Both sides hold copies, so a script that changes a field must pass the table
 * back for C# to see it.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Lua.Values;

namespace Tidewater.Host.Lua;

/// <summary>Registers the engine's Vector2, Vector3, Quaternion and Color as Lua value tables
/// (metatables from the base scripts), converted field by field both ways.</summary>
public static class LuaValueTypes
{
    private static int registered;

    /// <summary>Registers the converters once per process; must run before the first state binds members.</summary>
    public static void Register()
    {
        // Exchange stores 1 and returns the old value in one atomic step, so the first caller gets
        // 0 and registers. When a restarted patch stage creates another state, the call gets 1 and
        // leaves the existing converters in place.
        if (Interlocked.Exchange(ref registered, 1) == 1)
            return;
        LuaValueConverters.Register(new Vector2Converter());
        LuaValueConverters.Register(new Vector3Converter());
        LuaValueConverters.Register(new QuaternionConverter());
        LuaValueConverters.Register(new ColorConverter());
    }

    private sealed class Vector2Converter : ILuaValueConverter<Vector2>
    {
        public Vector2 Read(LuaStack stack, int index)
        {
            stack.ExpectTable(index, "Vector2");
            // Lua numbers are doubles, so the casts narrow them to float precision.
            return new Vector2((float)stack.GetNumber(index, "x"u8), (float)stack.GetNumber(index, "y"u8));
        }

        public void Push(LuaStack stack, in Vector2 v)
        {
            // The size hint matches the two named fields set below; keep them in step.
            stack.NewTable(0, 2);
            stack.SetNumber("x"u8, v.X);
            stack.SetNumber("y"u8, v.Y);
            stack.SetMetatableFromGlobal("Vector2"u8);
        }
    }

    private sealed class Vector3Converter : ILuaValueConverter<Vector3>
    {
        public Vector3 Read(LuaStack stack, int index)
        {
            stack.ExpectTable(index, "Vector3");
            return new Vector3((float)stack.GetNumber(index, "x"u8), (float)stack.GetNumber(index, "y"u8),
                (float)stack.GetNumber(index, "z"u8));
        }

        public void Push(LuaStack stack, in Vector3 v)
        {
            stack.NewTable(0, 3);
            stack.SetNumber("x"u8, v.X);
            stack.SetNumber("y"u8, v.Y);
            stack.SetNumber("z"u8, v.Z);
            stack.SetMetatableFromGlobal("Vector3"u8);
        }
    }

    private sealed class QuaternionConverter : ILuaValueConverter<Quaternion>
    {
        public Quaternion Read(LuaStack stack, int index)
        {
            stack.ExpectTable(index, "Quaternion");
            // A missing w reads as 1, so {x=0, y=0, z=0} becomes the identity rotation (0, 0, 0,
            // 1).
            return new Quaternion((float)stack.GetNumber(index, "x"u8), (float)stack.GetNumber(index, "y"u8),
                (float)stack.GetNumber(index, "z"u8), (float)stack.GetNumber(index, "w"u8, 1));
        }

        public void Push(LuaStack stack, in Quaternion q)
        {
            stack.NewTable(0, 4);
            stack.SetNumber("x"u8, q.X);
            stack.SetNumber("y"u8, q.Y);
            stack.SetNumber("z"u8, q.Z);
            stack.SetNumber("w"u8, q.W);
            stack.SetMetatableFromGlobal("Quaternion"u8);
        }
    }

    private sealed class ColorConverter : ILuaValueConverter<Color>
    {
        public Color Read(LuaStack stack, int index)
        {
            stack.ExpectTable(index, "Color");
            // A missing alpha reads as 1, so {r=1, g=0, b=0} becomes opaque red.
            return new Color((float)stack.GetNumber(index, "r"u8), (float)stack.GetNumber(index, "g"u8),
                (float)stack.GetNumber(index, "b"u8), (float)stack.GetNumber(index, "a"u8, 1));
        }

        public void Push(LuaStack stack, in Color c)
        {
            stack.NewTable(0, 4);
            stack.SetNumber("r"u8, c.r);
            stack.SetNumber("g"u8, c.g);
            stack.SetNumber("b"u8, c.b);
            stack.SetNumber("a"u8, c.a);
            stack.SetMetatableFromGlobal("Color"u8);
        }
    }
}
