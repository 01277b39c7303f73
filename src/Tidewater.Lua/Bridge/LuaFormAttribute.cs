using System.Reflection;

namespace Tidewater.Lua.Bridge;

/// <summary>When Lua calls the marked method through the bridge, the bridge calls the named method of the
/// same type with the same parameters instead (it may be non-public).</summary>
/// <remarks>
/// For members whose host callers and Lua callers need different failure handling: a host caller of a
/// call into Lua gets null and a log line, a Lua caller gets the error raised in its own script.
/// </remarks>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaFormAttribute(string methodName) : Attribute
{
    /// <summary>The name of the method Lua calls in place of the marked one.</summary>
    public string MethodName { get; } = methodName;

    internal static MethodInfo FormOf(MethodInfo m)
    {
        if (m.GetCustomAttribute<LuaFormAttribute>() is not { } form)
            return m;
        var flags = BindingFlags.Public | BindingFlags.NonPublic | (m.IsStatic ? BindingFlags.Static : BindingFlags.Instance);
        var types = m.GetParameters().Select(p => p.ParameterType).ToArray();
        var alt = m.DeclaringType!.GetMethod(form.MethodName, flags, types);
        if (alt is null || alt.ReturnType != m.ReturnType)
            throw new InvalidOperationException($"{m.DeclaringType.Name}.{m.Name}: its Lua form {form.MethodName} must take the same parameters and return the same type");
        return alt;
    }
}
