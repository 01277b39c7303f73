using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// Looks component types up by name (short or full), for templates and string-keyed AddComponent.
/// Every loaded assembly is searched; later loads invalidate the cache.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new();
    private static volatile Dictionary<string, Type>? s_index;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_index = null;
    }

    /// <summary>Makes a type findable under its names even before its assembly is scanned.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        s_registered[type.Name] = type;
        if (type.FullName is not null) s_registered[type.FullName] = type;
    }

    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_registered.TryGetValue(name, out var t)) return t;
        var index = s_index ??= BuildIndex();
        return index.GetValueOrDefault(name);
    }

    private static Dictionary<string, Type> BuildIndex()
    {
        var index = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type)) continue;
                if (type.FullName is not null) index[type.FullName] = type;
                // A short name shared by two types resolves to the first; full names always work.
                index.TryAdd(type.Name, type);
            }
        }
        return index;
    }
}
