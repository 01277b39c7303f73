using System.Collections.Concurrent;
using System.Reflection;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>The contact and trigger callbacks a behaviour can have.</summary>
[Flags]
internal enum PhysicsHook
{
    None = 0,
    CollisionEnter2D = 1 << 0,
    CollisionStay2D = 1 << 1,
    CollisionExit2D = 1 << 2,
    TriggerEnter2D = 1 << 3,
    TriggerStay2D = 1 << 4,
    TriggerExit2D = 1 << 5,
    CollisionEnter = 1 << 6,
    CollisionStay = 1 << 7,
    CollisionExit = 1 << 8,
}

/// <summary>
/// Which callbacks each behaviour type overrides. A behaviour that keeps the empty base method would do
/// nothing with a contact record, so none is built for it: most contacts of a race have no listener.
/// </summary>
internal static class PhysicsHooks
{
    private static readonly ConcurrentDictionary<Type, PhysicsHook> s_byType = new();
    private static readonly Func<Type, PhysicsHook> s_find = Find;

    public static bool Has(Behaviour behaviour, PhysicsHook hook) => (s_byType.GetOrAdd(behaviour.GetType(), s_find) & hook) != 0;

    private static PhysicsHook Find(Type type)
    {
        var found = PhysicsHook.None;
        foreach (var (hook, parameter) in new[]
        {
            (PhysicsHook.CollisionEnter2D, typeof(Collision2D)), (PhysicsHook.CollisionStay2D, typeof(Collision2D)),
            (PhysicsHook.CollisionExit2D, typeof(Collision2D)), (PhysicsHook.TriggerEnter2D, typeof(Collider2D)),
            (PhysicsHook.TriggerStay2D, typeof(Collider2D)), (PhysicsHook.TriggerExit2D, typeof(Collider2D)),
            (PhysicsHook.CollisionEnter, typeof(Collision)), (PhysicsHook.CollisionStay, typeof(Collision)),
            (PhysicsHook.CollisionExit, typeof(Collision)),
        })
        {
            var method = type.GetMethod("On" + hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [parameter], null);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
                found |= hook;
        }
        return found;
    }
}
