using System.Reflection;

namespace Tidewater.Lua.Bridge;

/// <summary>One host parameter as the bridge sees it.</summary>
internal sealed class ParamSpec
{
    internal ParamSpec(Type type, ParameterInfo? info = null)
    {
        Type = type;
        Kind = TypeKinds.Of(type);
        if (info is not null)
        {
            IsParams = info.IsDefined(typeof(ParamArrayAttribute)) && type.IsArray;
            IsOptional = info.IsOptional || info.HasDefaultValue;
            Default = info.HasDefaultValue ? info.DefaultValue : null;
        }
        if (IsParams)
            Element = new ParamSpec(type.GetElementType()!);
        else if (Kind == ArgKind.Nullable)
            Element = new ParamSpec(Nullable.GetUnderlyingType(type)!);
    }

    internal Type Type { get; }
    internal ArgKind Kind { get; }
    internal bool IsParams { get; }
    internal bool IsOptional { get; }
    internal object? Default { get; }

    /// <summary>The element spec of a params array, or the underlying spec of a nullable.</summary>
    internal ParamSpec? Element { get; }
}
