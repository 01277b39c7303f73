using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// The stored fields of a component type: public instance fields and fields marked
/// <see cref="TemplateFieldAttribute"/>, from the type down to (not including) <see cref="Component"/>.
/// Templates fill them and Instantiate copies them.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] For(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute), inherit: true)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>Finds a stored field by name, as templates spell it.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in For(type))
            if (f.Name == name) return f;
        return null;
    }

    internal static void Copy(Component source, Component target, CloneMap map)
    {
        foreach (var f in For(source.GetType()))
            f.SetValue(target, map.MapValue(f.GetValue(source)));
    }
}
