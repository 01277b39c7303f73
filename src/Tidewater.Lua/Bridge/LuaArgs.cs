/*
 * Converts values on the Lua stack to .NET types and selects the reader method for a given type.
 * For maps a type to a Read method, which InvokerCompiler calls from its expression trees and
 * LuaReader caches as a delegate; arrays, params and nullables go back through LuaReader for their
 * elements. ForChecked selects from the shorter At methods, which rely on a type test already
 * made. Numbers, booleans and strings are read in place when StackSlots is available and the index
 * is positive, and through the Lua API otherwise. Readers leave the stack at the height they found
 * it.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tidewater.Lua.Native;
using Tidewater.Lua.Values;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>Typed readers from the Lua stack, all of the shape (state, L, index) → T.</summary>
/// <remarks>They use only non-raising API calls and throw <see cref="LuaConversionException"/> on bad input.</remarks>
internal static class LuaArgs
{
    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Bad(...)". The offending
    /// value must still be at idx, because its type name goes into the message.
    /// </summary>
    internal static LuaConversionException Bad(IntPtr L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {LuaMarshal.TypeName(L, idx)}");

    private static double Integral(IntPtr L, int idx, double min, double maxExclusive, string name)
    {
        if (!TryNumber(L, idx, out var n))
            throw Bad(L, idx, "number");
        return Fit(n, idx, min, maxExclusive, name);
    }

    /// <summary>A number argument read and type-tested in one step: in place where the slots can be read,
    /// else with two API calls.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryNumber(IntPtr L, int idx, out double n)
    {
        // Slot access is limited to positive indexes; one relative to the top, such as -1, takes
        // the API route below.
        if (StackSlots.Available && idx > 0)
        {
            var bits = StackSlots.Bits(L, idx);
            n = BitConverter.Int64BitsToDouble(bits);
            // n is filled in before the test, so it means nothing when the result is false.
            return StackSlots.IsNumber(bits);
        }
        // The explicit type test matters because lua_tonumber alone would also convert a numeric
        // string such as "12".
        if (lua_type(L, idx) != LUA_TNUMBER)
        {
            n = 0;
            return false;
        }
        n = lua_tonumber(L, idx);
        return true;
    }

    /// <summary>
    /// Makes no type test, so the caller must already know that the slot holds a number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double NumberOf(IntPtr L, int idx) =>
        StackSlots.Available && idx > 0 ? BitConverter.Int64BitsToDouble(StackSlots.Bits(L, idx)) : lua_tonumber(L, idx);

    private static double Fit(double n, int idx, double min, double maxExclusive, string name)
    {
        // integers are taken toward zero, as a cast would
        var d = Math.Truncate(n);
        // Written as a negated "in range" so that NaN, for which both comparisons are false, is
        // refused. For byte (0 to 256 exclusive), 255.9 is cut to 255 and passes, -0.5 is cut to
        // zero and passes, and 256 fails. The message shows the number after truncation.
        if (!(d >= min && d < maxExclusive))
            throw new LuaConversionException(idx, $"number {LuaMarshal.FormatNumber(d)} does not fit {name}");
        return d;
    }

    // Readers for arguments whose Lua type the checked wrapper (rt.wrapchecked) has already tested:
    // one API call each instead of two. Range checks stay, they are about the value, not its type.
    public static double NumberAt(LuaState s, IntPtr L, int i) => NumberOf(L, i);
    /// <summary>
    /// The slot route looks for the true tag alone, while lua_toboolean counts any value but nil
    /// and false as true. The two agree because the type has been tested beforehand.
    /// </summary>
    public static bool BooleanAt(LuaState s, IntPtr L, int i) =>
        StackSlots.Available && i > 0 ? StackSlots.Tag(StackSlots.Bits(L, i)) == StackSlots.TrueTag : lua_toboolean(L, i) != 0;
    /// <summary>
    /// The limit passed in is one past the largest value, so 127 fits an sbyte and 128 does not.
    /// ForChecked finds these methods by name, as the TypeCode plus "At", so renaming one breaks
    /// the lookup.
    /// </summary>
    public static sbyte SByteAt(LuaState s, IntPtr L, int i) => (sbyte)Fit(NumberOf(L, i), i, sbyte.MinValue, 128.0, "sbyte");
    public static byte ByteAt(LuaState s, IntPtr L, int i) => (byte)Fit(NumberOf(L, i), i, 0, 256.0, "byte");
    public static short Int16At(LuaState s, IntPtr L, int i) => (short)Fit(NumberOf(L, i), i, short.MinValue, 32768.0, "short");
    public static ushort UInt16At(LuaState s, IntPtr L, int i) => (ushort)Fit(NumberOf(L, i), i, 0, 65536.0, "ushort");
    public static int Int32At(LuaState s, IntPtr L, int i) => (int)Fit(NumberOf(L, i), i, int.MinValue, 2147483648.0, "int");
    public static uint UInt32At(LuaState s, IntPtr L, int i) => (uint)Fit(NumberOf(L, i), i, 0, 4294967296.0, "uint");
    /// <summary>
    /// 2^63 - 1 has no exact double and would round up to 2^63, which a long cannot hold. An
    /// exclusive limit of 2^63 avoids that; UInt64At does the same with 2^64.
    /// </summary>
    public static long Int64At(LuaState s, IntPtr L, int i) => (long)Fit(NumberOf(L, i), i, -9223372036854775808.0, 9223372036854775808.0, "long");
    public static ulong UInt64At(LuaState s, IntPtr L, int i) => (ulong)Fit(NumberOf(L, i), i, 0, 18446744073709551616.0, "ulong");

    /// <summary>The letter rt.wrapchecked tests for a parameter type ('n', 'b'), or '-' when the host reads it fully.</summary>
    internal static char CheckedLetter(Type t) => TypeKinds.Of(t) switch
    {
        ArgKind.Integer or ArgKind.Float => 'n',
        ArgKind.Boolean => 'b',
        _ => '-',
    };

    /// <summary>The reader for a parameter the checked wrapper has tested (see <see cref="CheckedLetter"/>).</summary>
    internal static MethodInfo ForChecked(Type t)
    {
        // GetMethod finds public methods only and needs the name to be unique, so the readers have
        // to stay public and without overloads.
        static MethodInfo M(string name) => typeof(LuaArgs).GetMethod(name)!;
        // Meant for types whose CheckedLetter is not '-'. Int32 leads to Int32At; the three
        // non-integer types share NumberAt, whose double the invoker converts to the parameter
        // type.
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => M(nameof(BooleanAt)),
            TypeCode.Single or TypeCode.Double or TypeCode.Decimal => M(nameof(NumberAt)),
            var c => M(c + "At"),
        };
    }

    /// <summary>
    /// Unlike the At methods, these test the Lua type before the range. For builds their names as
    /// "Read" plus the TypeCode, so the names are part of the lookup.
    /// </summary>
    public static sbyte ReadSByte(LuaState s, IntPtr L, int i) => (sbyte)Integral(L, i, sbyte.MinValue, 128.0, "sbyte");
    public static byte ReadByte(LuaState s, IntPtr L, int i) => (byte)Integral(L, i, 0, 256.0, "byte");
    public static short ReadInt16(LuaState s, IntPtr L, int i) => (short)Integral(L, i, short.MinValue, 32768.0, "short");
    public static ushort ReadUInt16(LuaState s, IntPtr L, int i) => (ushort)Integral(L, i, 0, 65536.0, "ushort");
    public static int ReadInt32(LuaState s, IntPtr L, int i) => (int)Integral(L, i, int.MinValue, 2147483648.0, "int");
    public static uint ReadUInt32(LuaState s, IntPtr L, int i) => (uint)Integral(L, i, 0, 4294967296.0, "uint");
    public static long ReadInt64(LuaState s, IntPtr L, int i) => (long)Integral(L, i, -9223372036854775808.0, 9223372036854775808.0, "long");
    public static ulong ReadUInt64(LuaState s, IntPtr L, int i) => (ulong)Integral(L, i, 0, 18446744073709551616.0, "ulong");

    public static double ReadDouble(LuaState s, IntPtr L, int i)
    {
        if (!TryNumber(L, i, out var n))
            throw Bad(L, i, "number");
        return n;
    }

    /// <summary>
    /// A double beyond the range of float becomes an infinity rather than an error.
    /// </summary>
    public static float ReadSingle(LuaState s, IntPtr L, int i) => (float)ReadDouble(s, L, i);

    public static decimal ReadDecimal(LuaState s, IntPtr L, int i) => (decimal)ReadDouble(s, L, i);

    public static bool ReadBoolean(LuaState s, IntPtr L, int i)
    {
        if (StackSlots.Available && i > 0)
        {
            var tag = StackSlots.Tag(StackSlots.Bits(L, i));
            // Nil reads as false, but Lua's wider truthiness is not applied: a number or a string
            // is refused instead of counting as true.
            if (tag is StackSlots.TrueTag or StackSlots.FalseTag or StackSlots.NilTag)
                return tag == StackSlots.TrueTag;
            throw Bad(L, i, "boolean");
        }
        return BooleanByApi(L, i);
    }

    /// <summary>
    /// A missing argument (LUA_TNONE) reads as false, just as nil does.
    /// </summary>
    private static bool BooleanByApi(IntPtr L, int i) => lua_type(L, i) switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, i) != 0,
        LUA_TNIL or LUA_TNONE => false,
        _ => throw Bad(L, i, "boolean"),
    };

    public static unsafe string? ReadString(LuaState s, IntPtr L, int i)
    {
        if (StackSlots.Available && i > 0)
        {
            var bits = StackSlots.Bits(L, i);
            var tag = StackSlots.Tag(bits);
            if (tag == StackSlots.StringTag)
            {
                // The bytes belong to Lua; GetString copies them into a managed string, so the
                // result does not depend on the Lua value staying alive.
                var bytes = StackSlots.StringBytes(bits, out var length);
                return length == 0 ? "" : System.Text.Encoding.UTF8.GetString(bytes, length);
            }
            if (tag == StackSlots.NilTag)
                return null;
        }
        // Also reached from the slot route when the value is neither a string nor nil, so that a
        // number becomes text and anything else raises the error.
        return StringByApi(L, i);
    }

    private static string? StringByApi(IntPtr L, int i) => lua_type(L, i) switch
    {
        LUA_TSTRING => LuaMarshal.StringAt(L, i),
        LUA_TNUMBER => LuaMarshal.ReadString(L, i),
        LUA_TNIL or LUA_TNONE => null,
        _ => throw Bad(L, i, "string"),
    };

    public static char ReadChar(LuaState s, IntPtr L, int i)
    {
        if (lua_type(L, i) == LUA_TSTRING)
        {
            var str = LuaMarshal.ReadString(L, i);
            // Length counts UTF-16 units, so a character that needs a surrogate pair is refused
            // even though it looks like a single one.
            if (str.Length == 1)
                return str[0];
            throw new LuaConversionException(i, "string of one character expected");
        }
        // Anything but a string is taken as a character code: 65 gives 'A', and 65536 fails the
        // ushort range.
        return (char)ReadUInt16(s, L, i);
    }

    /// <summary>
    /// A Lua string gives its bytes, while a userdata holding a byte[] gives that very array, so
    /// writes by the member are seen by its other holders.
    /// </summary>
    public static byte[]? ReadBytes(LuaState s, IntPtr L, int i) => lua_type(L, i) switch
    {
        LUA_TSTRING => LuaMarshal.ReadBytes(L, i),
        LUA_TNIL or LUA_TNONE => null,
        LUA_TUSERDATA when s.Objects.Get(L, i) is byte[] b => b,
        _ => throw Bad(L, i, "string"),
    };

    public static object? ReadObject(LuaState s, IntPtr L, int i) => LuaMarshal.ToObject(s, L, i);

    public static LuaFunction? ReadFunction(LuaState s, IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TFUNCTION:
                // luaL_ref pops the value it stores, so a copy is pushed first. The argument stays
                // in its slot and the stack height does not change. The registry reference keeps
                // the function alive after the call, and the returned LuaFunction holds it.
                lua_pushvalue(L, i);
                return new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TNIL or LUA_TNONE:
                return null;
            default:
                throw Bad(L, i, "function");
        }
    }

    public static LuaTable? ReadTable(LuaState s, IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TTABLE:
                // Copied before luaL_ref for the same reason as in ReadFunction; the LuaTable
                // holds the reference.
                lua_pushvalue(L, i);
                return new LuaTable(s, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TNIL or LUA_TNONE:
                return null;
            default:
                throw Bad(L, i, "table");
        }
    }

    public static T? ReadHost<T>(LuaState s, IntPtr L, int i) where T : class
    {
        var t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE)
            return null;
        // Only userdata is looked up among the host objects. The message then names the actual
        // host type if an object was found, or the Lua type if not.
        var o = t == LUA_TUSERDATA ? s.Objects.Get(L, i) : null;
        if (o is T value)
            return value;
        throw new LuaConversionException(i, $"{typeof(T).Name} expected, got " +
            (o is null ? LuaMarshal.TypeName(L, i) : o.GetType().Name));
    }

    public static T ReadHostStruct<T>(LuaState s, IntPtr L, int i) where T : struct
    {
        // A struct has no null to stand for nil, so nil and missing arguments are refused here,
        // unlike in ReadHost.
        if (lua_type(L, i) == LUA_TUSERDATA && s.Objects.Get(L, i) is T value)
            return value;
        throw Bad(L, i, typeof(T).Name);
    }

    /// <summary>
    /// Returned rather than thrown, because InvokerCompiler.Target wraps the call in its own throw
    /// expression.
    /// </summary>
    public static LuaBridgeException BadSelf(object? self, Type expected, string member) =>
        new($"'{member}' needs a {expected.Name} as self, got {self?.GetType().Name ?? "nil"} (call it with ':')");

    public static T SelfStruct<T>(object? self, string member) where T : struct =>
        self is T v ? v : throw new LuaBridgeException($"'{member}' needs a {typeof(T).Name} as self (call it with ':')");

    public static T ReadEnum<T>(LuaState s, IntPtr L, int i) where T : struct, Enum
    {
        switch (lua_type(L, i))
        {
            case LUA_TNUMBER:
                // The number is not compared with the declared members, so a combination of flags
                // can be passed.
                return EnumBits<T>.FromInt64(ReadInt64(s, L, i));
            case LUA_TSTRING:
                // Case is ignored. Enum.TryParse also takes numeric text and comma-separated
                // names, so "read, write" can give a combined value.
                if (Enum.TryParse<T>(LuaMarshal.ReadString(L, i), true, out var v))
                    return v;
                throw new LuaConversionException(i, $"'{LuaMarshal.ReadString(L, i)}' is not a {typeof(T).Name}");
            default:
                throw Bad(L, i, typeof(T).Name);
        }
    }

    public static T ReadValue<T>(LuaState s, IntPtr L, int i) where T : struct
    {
        // The converter is looked up first, so a type without one fails even when the argument is
        // a boxed T.
        var c = LuaValueConverters.Get<T>() ?? throw new LuaConversionException(i, $"no converter for {typeof(T).Name}");
        // A userdata that already holds a T is used directly; other input, nil included, is left
        // to the converter.
        if (lua_type(L, i) == LUA_TUSERDATA && s.Objects.Get(L, i) is T boxed)
            return boxed;
        return c.Read(new LuaStack(s, L), i);
    }

    public static T? ReadDelegate<T>(LuaState s, IntPtr L, int i) where T : Delegate
    {
        switch (lua_type(L, i))
        {
            case LUA_TFUNCTION:
                lua_pushvalue(L, i);
                // The registry reference is held by the LuaFunction behind the new delegate, and
                // LuaDelegate.Release gives it up.
                return (T)DelegateFactory.Create(typeof(T), new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX)));
            case LUA_TNIL or LUA_TNONE:
                return null;
            // A host delegate that came through Lua is returned as it is, with no wrapper around
            // it.
            case LUA_TUSERDATA when s.Objects.Get(L, i) is T d:
                return d;
            default:
                throw Bad(L, i, "function");
        }
    }

    public static T[]? ReadArray<T>(LuaState s, IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TTABLE:
                // This is the raw length, so fields with string keys are not read.
                var n = (int)lua_objlen(L, i);
                var a = new T[n];
                for (var k = 0; k < n; k++)
                {
                    // Lua counts from 1, so a[0] comes from element 1. The raw read runs no
                    // __index metamethod.
                    lua_rawgeti(L, i, k + 1);
                    try
                    {
                        // The top is passed as an absolute index: slot reads need a positive one,
                        // and it keeps pointing at the element if the reader pushes something.
                        a[k] = LuaReader<T>.Read(s, L, lua_gettop(L));
                    }
                    catch (LuaConversionException e)
                    {
                        // The inner exception carries the index of the temporary slot, so it is
                        // replaced with the index of the table itself. Nested arrays chain their
                        // messages, as in "element 2: element 1: number expected, got string".
                        throw new LuaConversionException(i, $"element {k + 1}: {e.Message}");
                    }
                    finally
                    {
                        // Setting the top to -2 pops one value. In the finally block it also runs
                        // when an element fails, so the stack stays balanced.
                        lua_settop(L, -2);
                    }
                }
                return a;
            case LUA_TNIL or LUA_TNONE:
                return null;
            case LUA_TUSERDATA when s.Objects.Get(L, i) is T[] arr:
                // The host array itself is returned, not a copy.
                return arr;
            default:
                throw Bad(L, i, "table");
        }
    }

    /// <summary>A host list from a Lua table's array part (1 to #t), or a host object that already is one.</summary>
    public static TList? ReadList<TList, T>(LuaState s, IntPtr L, int i) where TList : class, IEnumerable<T>
    {
        switch (lua_type(L, i))
        {
            case LUA_TTABLE:
                // The result is not null, since the type was just found to be a table. The cast
                // goes through object because the compiler knows no conversion from List<T> to
                // TList; it succeeds for List<T> and the interfaces it implements.
                return (TList)(object)new List<T>(ReadArray<T>(s, L, i)!);
            case LUA_TNIL or LUA_TNONE:
                return null;
            case LUA_TUSERDATA when s.Objects.Get(L, i) is TList list:
                return list;
            default:
                throw Bad(L, i, "table");
        }
    }

    /// <summary>Collects the trailing arguments from index i on into a params array.</summary>
    public static T[] ReadParams<T>(LuaState s, IntPtr L, int i, int count)
    {
        // The count is negative when fixed arguments before the array are missing: 1 passed with
        // the array at position 2 gives -1, and so an empty array.
        if (count <= 0)
            return [];
        var a = new T[count];
        for (var k = 0; k < count; k++)
            a[k] = LuaReader<T>.Read(s, L, i + k);
        return a;
    }

    /// <summary>
    /// Nil is handled before the inner reader sees it. An int reader would refuse nil and a bool
    /// reader would turn it into false; here both give null.
    /// </summary>
    public static T? ReadNullable<T>(LuaState s, IntPtr L, int i) where T : struct =>
        lua_type(L, i) is LUA_TNIL or LUA_TNONE ? null : LuaReader<T>.Read(s, L, i);

    /// <summary>The reader method for a host type.</summary>
    internal static MethodInfo For(Type t)
    {
        static MethodInfo M(string name) => typeof(LuaArgs).GetMethod(name)!;
        // Simple kinds are found by name, so Int32 leads to ReadInt32, and the others close a
        // generic reader over the type. Types of no listed kind split into structs and classes at
        // the end, because MakeGenericMethod throws when a struct or class constraint is not met.
        return TypeKinds.Of(t) switch
        {
            ArgKind.Integer or ArgKind.Float or ArgKind.Boolean or ArgKind.String or ArgKind.Char => M("Read" + Type.GetTypeCode(t)),
            ArgKind.Bytes => M(nameof(ReadBytes)),
            ArgKind.Object => M(nameof(ReadObject)),
            ArgKind.Function => M(nameof(ReadFunction)),
            ArgKind.Table => M(nameof(ReadTable)),
            ArgKind.Enum => M(nameof(ReadEnum)).MakeGenericMethod(t),
            ArgKind.Value => M(nameof(ReadValue)).MakeGenericMethod(t),
            ArgKind.Delegate => M(nameof(ReadDelegate)).MakeGenericMethod(t),
            ArgKind.Array => M(nameof(ReadArray)).MakeGenericMethod(t.GetElementType()!),
            ArgKind.List => M(nameof(ReadList)).MakeGenericMethod(t, TypeKinds.ListElement(t)!),
            ArgKind.Nullable => M(nameof(ReadNullable)).MakeGenericMethod(Nullable.GetUnderlyingType(t)!),
            _ when t.IsValueType => M(nameof(ReadHostStruct)).MakeGenericMethod(t),
            _ => M(nameof(ReadHost)).MakeGenericMethod(t),
        };
    }
}

/// <summary>Enum conversions without boxing, compiled once per enum type.</summary>
internal static class EnumBits<T> where T : struct, Enum
{
    /// <summary>
    /// Held per closed generic type, so the compile cost is paid once for each enum and later
    /// conversions are plain delegate calls.
    /// </summary>
    internal static readonly Func<long, T> FromInt64 = Compile<long, T>();
    internal static readonly Func<T, double> ToDouble = Compile<T, double>();

    /// <summary>
    /// The type arguments set the two ends of the conversion and the enum's underlying type is the
    /// middle step: for an enum based on byte, the long 3 becomes the byte 3 and then the enum
    /// value.
    /// </summary>
    private static Func<TIn, TOut> Compile<TIn, TOut>()
    {
        var p = Expression.Parameter(typeof(TIn));
        // through the underlying type: long -> int -> enum, or enum -> int -> double
        Expression body = Expression.Convert(Expression.Convert(p, Enum.GetUnderlyingType(typeof(T))), typeof(TOut));
        return Expression.Lambda<Func<TIn, TOut>>(body, p).Compile();
    }
}

/// <summary>The reader for T as a cached delegate, for generic code (delegates, results, arrays).</summary>
internal static class LuaReader<T>
{
    /// <summary>
    /// Created on the first use of each T. Reading an array of arrays therefore builds the inner
    /// reader only when an inner element is first read.
    /// </summary>
    internal static readonly Func<LuaState, IntPtr, int, T> Read = Create();

    private static Func<LuaState, IntPtr, int, T> Create()
    {
        var m = LuaArgs.For(typeof(T));
        // A reader that returns exactly T is bound directly. Otherwise a small lambda is compiled
        // that calls it and converts the result.
        if (m.ReturnType == typeof(T))
            return m.CreateDelegate<Func<LuaState, IntPtr, int, T>>();
        var s = Expression.Parameter(typeof(LuaState));
        var l = Expression.Parameter(typeof(IntPtr));
        var i = Expression.Parameter(typeof(int));
        return Expression.Lambda<Func<LuaState, IntPtr, int, T>>(
            Expression.Convert(Expression.Call(m, s, l, i), typeof(T)), s, l, i).Compile();
    }
}
