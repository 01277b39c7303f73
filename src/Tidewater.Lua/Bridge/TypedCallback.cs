using System.Reflection;
using Tidewater.Lua.Native;

namespace Tidewater.Lua.Bridge;

/// <summary>
/// A method group of one plain overload whose parameters are numbers, booleans, strings or value-table structs
/// (Vector3 and the like) and whose result is a number, a boolean or such a struct (or none), called through a
/// function pointer to the member itself: the arguments are read and type-tested in place (see
/// <see cref="StackSlots"/>; value tables through their converters), the member is called with
/// them and its result written back, with no compiled invoker or delegate between. Any argument the typed reads refuse (a wrong type, a number out of
/// range, a self of another type) goes to the group's own entry, which reads everything and words the error.
/// </summary>
internal abstract class TypedCallback(MethodCallback general) : LuaCallback(general.State, general.Name)
{
    /// <summary>The group's general entry: it takes every call the typed reads refuse.</summary>
    internal MethodCallback General { get; } = general;

    internal override int SelfSlots => General.SelfSlots;

    /// <summary>The typed entry for the group, or null when it has none (then <paramref name="general"/> serves).</summary>
    /// <param name="general">The group's general entry.</param>
    /// <param name="group">The group.</param>
    /// <param name="boundType">For an instance method, the type whose metatable holds it: self must be exactly
    /// of that type (the declaring type when null).</param>
    internal static TypedCallback? For(MethodCallback general, MethodGroup group, Type? boundType = null)
    {
        if (!StackSlots.Available || group.Overloads is not [{ Method: MethodInfo m } o] ||
            !o.IsFixedArity || o.ByRefCount > 0 || o.Params.Length > 3 || m.ContainsGenericParameters ||
            m.DeclaringType is not { IsGenericType: false } declaring ||
            !o.Params.All(p => TypedArgs.SupportsParameter(p.Type)) ||
            m.ReturnType != typeof(void) && !TypedArgs.SupportsResult(m.ReturnType))
            return null;
        var instance = !m.IsStatic;
        var selfType = boundType ?? declaring;
        if (instance && (!group.IsInstance || !CallsItself(m, selfType)))
            return null;
        var types = o.Params.Select(p => p.Type).ToList();
        var isVoid = m.ReturnType == typeof(void);
        if (!isVoid)
            types.Add(m.ReturnType);
        var open = (instance, isVoid, o.Params.Length) switch
        {
            (false, false, 0) => typeof(TypedStaticCall0<>),
            (false, false, 1) => typeof(TypedStaticCall1<,>),
            (false, false, 2) => typeof(TypedStaticCall2<,,>),
            (false, false, _) => typeof(TypedStaticCall3<,,,>),
            (false, true, 0) => typeof(TypedStaticAction0),
            (false, true, 1) => typeof(TypedStaticAction1<>),
            (false, true, 2) => typeof(TypedStaticAction2<,>),
            (false, true, _) => typeof(TypedStaticAction3<,,>),
            (true, false, 0) => typeof(TypedInstanceCall0<>),
            (true, false, 1) => typeof(TypedInstanceCall1<,>),
            (true, false, 2) => typeof(TypedInstanceCall2<,,>),
            (true, false, _) => typeof(TypedInstanceCall3<,,,>),
            (true, true, 0) => typeof(TypedInstanceAction0),
            (true, true, 1) => typeof(TypedInstanceAction1<>),
            (true, true, 2) => typeof(TypedInstanceAction2<,>),
            (true, true, _) => typeof(TypedInstanceAction3<,,>),
        };
        var closed = types.Count == 0 ? open : open.MakeGenericType([.. types]);
        var pointer = m.MethodHandle.GetFunctionPointer();
        object?[] args = instance ? [general, pointer, selfType] : [general, pointer];
        return (TypedCallback)Activator.CreateInstance(closed, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null)!;
    }

    /// <summary>
    /// Whether calling <paramref name="m"/>'s own code on an object of exactly <paramref name="selfType"/>
    /// is what a virtual call would run: a class's non-virtual (or sealed) member, or one the type itself
    /// declares or overrides. A pointer call never dispatches, so anything else could skip an override.
    /// </summary>
    internal static bool CallsItself(MethodInfo m, Type selfType) =>
        selfType.IsClass && !selfType.IsGenericType && !m.IsAbstract && m.DeclaringType is { } d && d.IsAssignableFrom(selfType) &&
        (!m.IsVirtual || m.IsFinal || d == selfType);
}
