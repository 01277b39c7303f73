/*
 * Builds delegates that run a Lua function by binding a LuaDelegate method, chosen from the
 * delegate's signature, to a new LuaDelegate around that function. The choice is cached per
 * delegate type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewater.Lua.Bridge;

/// <summary>Makes delegates of any type (Action, Func, or our own) that call a Lua function.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> Shapes = new();

    /// <summary>Wraps <paramref name="function"/>; the delegate owns the reference.</summary>
    internal static Delegate Create(Type delegateType, LuaFunction function)
    {
        // A rejected type throws out of Shape, so nothing is cached for it.
        var shape = Shapes.GetOrAdd(delegateType, Shape);
        return Delegate.CreateDelegate(delegateType, new LuaDelegate(function), shape);
    }

    private static MethodInfo Shape(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new LuaBridgeException($"{delegateType.Name} is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Length > 6 || ps.Any(p => p.ParameterType.IsByRef || !TypeKinds.IsSupported(p.ParameterType)))
            throw new LuaBridgeException($"a Lua function cannot stand for {delegateType.Name} (ref/out parameters or more than 6)");
        var isVoid = invoke.ReturnType == typeof(void);
        // Action<int> gives A1 over Int32; Func<int, string> gives F1 over Int32 and String, the
        // return type last.
        var name = (isVoid ? "A" : "F") + ps.Length;
        var method = typeof(LuaDelegate).GetMethod(name)!;
        var args = ps.Select(p => p.ParameterType).ToList();
        if (!isVoid)
            args.Add(invoke.ReturnType);
        // Action gives A0 with no type arguments, and MakeGenericMethod would throw on a
        // non-generic method.
        return args.Count == 0 ? method : method.MakeGenericMethod([.. args]);
    }
}
