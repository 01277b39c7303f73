using System.Reflection;

namespace Tidewater.Lua.Bridge;

/// <summary>Compiled entry for one method or constructor: (state, L, self, first argument index,
/// argument count) → number of results pushed.</summary>
internal delegate int Invoker(LuaState s, IntPtr L, object? self, int first, int count);

/// <summary>One callable host member (method, constructor, or a delegate's Invoke).</summary>
internal sealed class Overload
{
    private Invoker? invoker;
    private Invoker? checkedInvoker;

    internal Overload(Type declaringType, MethodBase? method, string name)
    {
        DeclaringType = declaringType;
        Method = method;
        Name = name;
        AllParams = method is null ? [] : method.GetParameters().Select(p => new ParamSpec(p.ParameterType, p)).ToArray();
        Params = AllParams.Where(p => !p.IsOut).ToArray();
        ByRefCount = AllParams.Count(p => p.IsByRef);
        OutCount = AllParams.Count(p => p.IsOut);
        Required = Params.Count(p => !p.IsOptional && !p.IsParams);
        HasParams = Params.Length > 0 && Params[^1].IsParams;
        IsInstance = method is MethodInfo { IsStatic: false };
    }

    internal Type DeclaringType { get; }

    /// <summary>Null for the implicit default constructor of a struct.</summary>
    internal MethodBase? Method { get; }
    internal string Name { get; }
    /// <summary>The parameters Lua passes, in order (every parameter but the out ones).</summary>
    internal ParamSpec[] Params { get; }

    /// <summary>Every parameter of the member, in declaration order.</summary>
    internal ParamSpec[] AllParams { get; }

    /// <summary>Out and ref parameters, returned after the result.</summary>
    internal int ByRefCount { get; }

    /// <summary>Out parameters, which Lua does not pass.</summary>
    internal int OutCount { get; }
    internal int Required { get; }
    internal bool HasParams { get; }
    internal bool IsInstance { get; }
    internal bool IsFixedArity => !HasParams && Required == Params.Length;

    /// <summary>Compiled on first use, then shared by every state.</summary>
    internal Invoker Invoker => invoker ??= InvokerCompiler.Compile(this);

    /// <summary>The entry behind rt.wrapchecked: number and boolean parameters arrive with their types tested.</summary>
    internal Invoker CheckedInvoker => checkedInvoker ??= InvokerCompiler.Compile(this, typesChecked: true);

    internal bool Accepts(int count) => count >= Required && (HasParams || count <= Params.Length);

    internal static bool IsBindable(MethodBase m) =>
        !m.ContainsGenericParameters &&
        m.GetParameters().All(p => TypeKinds.IsSupported(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)) &&
        (m is not MethodInfo mi || mi.ReturnType == typeof(void) || TypeKinds.IsSupported(mi.ReturnType));
}
