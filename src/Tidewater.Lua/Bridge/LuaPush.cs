/*
 * Writes values to the Lua stack when their type is known in advance. For maps a host type to one
 * writer method, and LuaPusher compiles that method into a delegate that generic code can call.
 * Nullable values come back through LuaPusher for the type beneath. The writers share one
 * parameter order and return the number of values pushed, which the compiled calls rely on.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tidewater.Lua.Native;
using Tidewater.Lua.Values;
using static Tidewater.Lua.Native.LuaNative;

namespace Tidewater.Lua.Bridge;

/// <summary>Typed writers to the Lua stack, all of the shape (state, L, value) → number of values pushed.</summary>
internal static class LuaPush
{
    /// <summary>
    /// For finds these primitive writers by name, as "Push" plus the TypeCode: int has
    /// TypeCode.Int32 and so gets PushInt32. A renamed writer would still compile and fail only at
    /// the lookup, and a second public overload would make the lookup ambiguous.
    /// </summary>
    public static int PushSByte(LuaState s, IntPtr L, sbyte v) { Number(L, v); return 1; }
    public static int PushByte(LuaState s, IntPtr L, byte v) { Number(L, v); return 1; }
    public static int PushInt16(LuaState s, IntPtr L, short v) { Number(L, v); return 1; }
    public static int PushUInt16(LuaState s, IntPtr L, ushort v) { Number(L, v); return 1; }
    public static int PushInt32(LuaState s, IntPtr L, int v) { Number(L, v); return 1; }
    public static int PushUInt32(LuaState s, IntPtr L, uint v) { Number(L, v); return 1; }
    public static int PushInt64(LuaState s, IntPtr L, long v) { Number(L, v); return 1; }
    public static int PushUInt64(LuaState s, IntPtr L, ulong v) { Number(L, v); return 1; }
    public static int PushSingle(LuaState s, IntPtr L, float v) { Number(L, v); return 1; }
    public static int PushDouble(LuaState s, IntPtr L, double v) { Number(L, v); return 1; }
    public static int PushDecimal(LuaState s, IntPtr L, decimal v) { Number(L, (double)v); return 1; }
    public static int PushBoolean(LuaState s, IntPtr L, bool v) { Boolean(L, v); return 1; }
    /// <summary>
    /// A char becomes a one-character string, not a number.
    /// </summary>
    public static int PushChar(LuaState s, IntPtr L, char v) { LuaMarshal.PushString(L, v.ToString()); return 1; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Number(IntPtr L, double n)
    {
        // Writes the slot directly where StackSlots supports it, and otherwise makes the API call
        // with the same outcome.
        if (StackSlots.Available)
            StackSlots.PushNumber(L, n);
        else
            lua_pushnumber(L, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Boolean(IntPtr L, bool b)
    {
        if (StackSlots.Available)
            StackSlots.PushBoolean(L, b);
        else
            lua_pushboolean(L, b ? 1 : 0);
    }

    public static int PushString(LuaState s, IntPtr L, string? v)
    {
        if (v is null)
            lua_pushnil(L);
        else
            LuaMarshal.PushString(L, v);
        return 1;
    }

    /// <summary>
    /// Bytes become a Lua string. Null gives nil, while an empty array gives an empty string, so a
    /// script can tell them apart.
    /// </summary>
    public static int PushBytes(LuaState s, IntPtr L, byte[]? v)
    {
        if (v is null)
            lua_pushnil(L);
        else
            LuaMarshal.PushBytes(L, v);
        return 1;
    }

    public static int PushObject(LuaState s, IntPtr L, object? v)
    {
        LuaMarshal.PushObject(s, L, v);
        return 1;
    }

    /// <summary>For sealed host classes: no need to look at the runtime type first.</summary>
    public static int PushHost<T>(LuaState s, IntPtr L, T? v) where T : class
    {
        if (v is null)
            lua_pushnil(L);
        else
            s.Objects.Push(L, v);
        return 1;
    }

    /// <summary>
    /// Lua receives the plain number; the enum type is not kept.
    /// </summary>
    public static int PushEnum<T>(LuaState s, IntPtr L, T v) where T : struct, Enum
    {
        lua_pushnumber(L, EnumBits<T>.ToDouble(v));
        return 1;
    }

    public static int PushValue<T>(LuaState s, IntPtr L, T v) where T : struct
    {
        var c = LuaValueConverters.Get<T>();
        // Without a converter for T, the struct is handed over as a host object.
        if (c is null)
            s.Objects.Push(L, v);
        else
            c.Push(new LuaStack(s, L), in v);
        return 1;
    }

    public static int PushNullable<T>(LuaState s, IntPtr L, T? v) where T : struct
    {
        if (v is null)
        {
            lua_pushnil(L);
            return 1;
        }
        // An int? holding 5 goes through LuaPusher<int> to PushInt32 and arrives as the number 5,
        // just as a plain int would.
        return LuaPusher<T>.Push(s, L, v.Value);
    }

    /// <summary>The writer method for a host type.</summary>
    internal static MethodInfo For(Type t)
    {
        // GetMethod sees only public methods here, so each writer named below has to stay public.
        static MethodInfo M(string name) => typeof(LuaPush).GetMethod(name)!;
        var kind = TypeKinds.Of(t);
        // A sealed class can skip the runtime type check because no subclass can turn up. Other
        // classes and interfaces fall to PushObject, since the value may be of a more specific
        // type that has its own Lua form. Host structs use PushValue, which avoids the class
        // constraint of PushHost.
        return kind switch
        {
            ArgKind.Integer or ArgKind.Float or ArgKind.Boolean or ArgKind.String or ArgKind.Char => M("Push" + Type.GetTypeCode(t)),
            ArgKind.Bytes => M(nameof(PushBytes)),
            ArgKind.Enum => M(nameof(PushEnum)).MakeGenericMethod(t),
            ArgKind.Value => M(nameof(PushValue)).MakeGenericMethod(t),
            ArgKind.Nullable => M(nameof(PushNullable)).MakeGenericMethod(Nullable.GetUnderlyingType(t)!),
            ArgKind.Host when t.IsClass && t.IsSealed => M(nameof(PushHost)).MakeGenericMethod(t),
            ArgKind.Host when t.IsValueType => M(nameof(PushValue)).MakeGenericMethod(t),
            _ => M(nameof(PushObject)),
        };
    }
}

/// <summary>The writer for T as a cached delegate, for generic code (delegate arguments).</summary>
internal static class LuaPusher<T>
{
    /// <summary>
    /// Built once for each T, when the type is first used, so later pushes cost only a delegate
    /// call.
    /// </summary>
    internal static readonly Func<LuaState, IntPtr, T, int> Push = Create();

    private static Func<LuaState, IntPtr, T, int> Create()
    {
        var m = LuaPush.For(typeof(T));
        var s = Expression.Parameter(typeof(LuaState));
        var l = Expression.Parameter(typeof(IntPtr));
        var v = Expression.Parameter(typeof(T));
        // PushObject takes object, so a T routed there needs a conversion; the typed writers
        // already take T itself and get the value unchanged.
        var arg = m.GetParameters()[2].ParameterType == typeof(T) ? (Expression)v : Expression.Convert(v, m.GetParameters()[2].ParameterType);
        return Expression.Lambda<Func<LuaState, IntPtr, T, int>>(Expression.Call(m, s, l, arg), s, l, v).Compile();
    }
}
