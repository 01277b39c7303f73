using Tidewater.Lua.Values;

namespace Tidewater.Lua.Bridge;

/// <summary>Classifies host types for conversion.</summary>
internal static class TypeKinds
{
    internal static ArgKind Of(Type t)
    {
        if (t == typeof(object))
            return ArgKind.Object;
        if (t.IsEnum)
            return ArgKind.Enum;
        if (Nullable.GetUnderlyingType(t) is not null)
            return ArgKind.Nullable;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32
                or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64:
                return ArgKind.Integer;
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                return ArgKind.Float;
            case TypeCode.Boolean:
                return ArgKind.Boolean;
            case TypeCode.String:
                return ArgKind.String;
            case TypeCode.Char:
                return ArgKind.Char;
        }
        if (t == typeof(byte[]))
            return ArgKind.Bytes;
        if (typeof(Delegate).IsAssignableFrom(t))
            return ArgKind.Delegate;
        if (t == typeof(LuaFunction))
            return ArgKind.Function;
        if (t == typeof(LuaTable))
            return ArgKind.Table;
        if (t.IsArray && t.GetArrayRank() == 1)
            return ArgKind.Array;
        if (ListElement(t) is not null)
            return ArgKind.List;
        if (t.IsValueType && LuaValueConverters.IsRegistered(t))
            return ArgKind.Value;
        return ArgKind.Host;
    }

    private static readonly Type[] ListShapes =
    [
        typeof(List<>), typeof(IList<>), typeof(IReadOnlyList<>), typeof(ICollection<>), typeof(IReadOnlyCollection<>), typeof(IEnumerable<>),
    ];

    /// <summary>The element type of a parameter type a Lua table can become as a list (List&lt;T&gt; or one of
    /// the interfaces it implements), or null.</summary>
    internal static Type? ListElement(Type t) =>
        t.IsGenericType && Array.IndexOf(ListShapes, t.GetGenericTypeDefinition()) >= 0 ? t.GetGenericArguments()[0] : null;

    /// <summary>True for types a parameter can be bound to at all (no pointers, by-refs or open generics).</summary>
    internal static bool IsSupported(Type t) =>
        !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;
}
