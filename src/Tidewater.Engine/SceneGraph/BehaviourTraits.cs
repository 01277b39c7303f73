/*
 * Reflects over a behaviour type to learn which frame hooks it overrides and caches the answer per
 * type; SceneLifecycle.Enable reads it to choose the call lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewater.Engine.SceneGraph;

/// <summary>Which per-frame hooks a behaviour type overrides, so the loop only calls what exists.</summary>
internal readonly record struct BehaviourTraits(bool HasUpdate, bool HasLateUpdate, bool HasFixedUpdate)
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> s_cache = new();

    public static BehaviourTraits For(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourTraits(
        Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "FixedUpdate")));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that hides the hook
        // with "new" does not, since its base definition lies outside Behaviour.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
