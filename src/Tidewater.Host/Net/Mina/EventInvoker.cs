using System.Linq.Expressions;
using System.Reflection;

namespace Tidewater.Host.Net.Mina;

/// <summary>Turns a handler method found by name into a direct call, built once at registration, so the
/// drain does not go through reflection for every event.</summary>
internal static class EventInvoker
{
    internal static Action<object, object?[]> For(MethodInfo method)
    {
        var ps = method.GetParameters();
        if (method.ContainsGenericParameters || ps.Any(p => p.ParameterType.IsByRef) || method.DeclaringType is null)
            return (target, args) => method.Invoke(target, args);
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var call = Expression.Call(method.IsStatic ? null : Expression.Convert(target, method.DeclaringType), method,
            ps.Select((p, i) => Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)));
        var direct = Expression.Lambda<Action<object, object?[]>>(call, target, args).Compile();
        var count = ps.Length;
        return (t, a) =>
        {
            if (a.Length != count)
                throw new TargetParameterCountException(method.Name + " takes " + count + " arguments, the event has " + a.Length);
            direct(t, a);
        };
    }
}
