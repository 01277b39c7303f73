using System.Reflection;

namespace Tidewater.Lua.Bridge;

/// <summary>One host parameter as the bridge sees it.</summary>
internal sealed class ParamSpec
{
    internal ParamSpec(Type type, ParameterInfo? info = null)
    {
        if (type.IsByRef)
        {
            // out and ref parameters come back as extra results; only ref ones take a value from the call
            IsByRef = true;
            IsOut = info?.IsOut == true && !info.IsIn;
            type = type.GetElementType()!;
        }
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

    /// <summary>The parameter type; for out and ref parameters the type they refer to.</summary>
    internal Type Type { get; }

    /// <summary>An out or ref parameter: its final value is returned to Lua after the result.</summary>
    internal bool IsByRef { get; }

    /// <summary>An out parameter: not passed from Lua at all.</summary>
    internal bool IsOut { get; }
    internal ArgKind Kind { get; }
    internal bool IsParams { get; }
    internal bool IsOptional { get; }
    internal object? Default { get; }

    /// <summary>The element spec of a params array, or the underlying spec of a nullable.</summary>
    internal ParamSpec? Element { get; }
}
