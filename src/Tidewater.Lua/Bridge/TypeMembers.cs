/*
 * Reflects over a host type and keeps what Lua can reach on it: methods grouped by name,
 * properties and fields, events, operators, constructors and collection access. Get is the way in;
 * it serves instances from a shared cache, and the private constructor does all the gathering.
 * Methods are collected first because the property, field and event steps drop names that a method
 * already holds, so each lookup by name has one meaning.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidewater.Lua.Bridge;

/// <summary>The public surface of a host type, gathered by reflection once per type.</summary>
internal sealed class TypeMembers
{
    /// <summary>
    /// Shared by the whole process and safe for concurrent use. Nothing removes entries, so a type
    /// stays cached once asked for.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeMembers> Cache = new();

    private TypeMembers(Type type)
    {
        Type = type;
        // The method groups must be built before the accessors and events below, which read them
        // to skip clashing names.
        InstanceMethods = Methods(type, BindingFlags.Public | BindingFlags.Instance, true);
        StaticMethods = Methods(type, BindingFlags.Public | BindingFlags.Static, false);
        InstanceMembers = Accessors(type, BindingFlags.Public | BindingFlags.Instance, InstanceMethods);
        StaticMembers = Accessors(type, BindingFlags.Public | BindingFlags.Static, StaticMethods);
        InstanceEvents = type.GetEvents(BindingFlags.Public | BindingFlags.Instance).Where(e => !InstanceMethods.ContainsKey(e.Name)).ToArray();
        StaticEvents = type.GetEvents(BindingFlags.Public | BindingFlags.Static).Where(e => !StaticMethods.ContainsKey(e.Name)).ToArray();

        Operators = OperatorGroups(type);
        Collection = CollectionAccess.For(type);

        var ctors = new List<Overload>();
        // IsAbstract also holds for interfaces and static classes, so these end up with no
        // constructors, as do delegates.
        if (!type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
                if (Overload.IsBindable(c))
                    ctors.Add(new Overload(type, c, "New"));
            // Reflection does not list a struct's implicit parameterless constructor, so an
            // overload with a null method stands for it. A struct that declares only a
            // two-argument constructor gets two overloads, the parameterless one first.
            if (type.IsValueType && !ctors.Any(c => c.Params.Length == 0))
                ctors.Insert(0, new Overload(type, null, "New"));
        }
        Constructors = ctors.Count > 0 ? new MethodGroup("New", [.. ctors], false) : null;
    }

    internal Type Type { get; }
    internal Dictionary<string, MethodGroup> InstanceMethods { get; }
    internal Dictionary<string, MethodGroup> StaticMethods { get; }
    internal Dictionary<string, MemberAccessor> InstanceMembers { get; }
    internal Dictionary<string, MemberAccessor> StaticMembers { get; }
    internal EventInfo[] InstanceEvents { get; }
    internal EventInfo[] StaticEvents { get; }
    internal MethodGroup? Constructors { get; }

    /// <summary>Operator overloads by the Lua metamethod they become ("__add", ...).</summary>
    internal Dictionary<string, MethodGroup> Operators { get; }

    /// <summary>Indexing, length and walking for host collections; null for other types.</summary>
    internal CollectionAccess? Collection { get; }

    /// <summary>
    /// Lua evaluates a &gt; b as b &lt; a and a ~= b as not (a == b), so the matching C# operators
    /// need no entry.
    /// </summary>
    private static readonly Dictionary<string, string> OperatorEvents = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private static Dictionary<string, MethodGroup> OperatorGroups(Type type)
    {
        var result = new Dictionary<string, MethodGroup>();
        // Without FlattenHierarchy, reflection returns only the static operators the type itself
        // declares, not those of its bases.
        foreach (var g in type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                     .Where(m => m.IsSpecialName && OperatorEvents.ContainsKey(m.Name) && Overload.IsBindable(m))
                     .GroupBy(m => m.Name))
        {
            var ev = OperatorEvents[g.Key];
            result[ev] = new MethodGroup(ev, [.. g.Select(m => new Overload(type, m, ev))], false);
        }
        return result;
    }

    /// <summary>
    /// Threads racing on a type's first use may each build an instance, but all receive the one
    /// that was stored.
    /// </summary>
    internal static TypeMembers Get(Type type) => Cache.GetOrAdd(type, t => new TypeMembers(t));

    private static Dictionary<string, MethodGroup> Methods(Type type, BindingFlags flags, bool instance)
    {
        var groups = new Dictionary<string, MethodGroup>();
        // The special-name test keeps out property and event accessors and operators.
        var methods = type.GetMethods(flags)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Overload.IsBindable(m))
            // a derived override or hiding member wins over the base one with the same signature
            .GroupBy(m => m.Name);
        foreach (var g in methods)
        {
            var overloads = new List<Overload>();
            // Most derived first, so the first method seen with a signature is the one kept. Only
            // parameter types are compared: a hiding method with another return type still
            // replaces the base one.
            foreach (var m in g.OrderBy(m => Depth(m.DeclaringType!, type)))
            {
                var sig = m.GetParameters().Select(p => p.ParameterType).ToArray();
                if (overloads.Any(o => o.Method!.GetParameters().Select(p => p.ParameterType).SequenceEqual(sig)))
                    continue;
                overloads.Add(new Overload(type, LuaFormAttribute.FormOf(m), g.Key));
            }
            groups[g.Key] = new MethodGroup(g.Key, [.. overloads], instance);
        }
        return groups;
    }

    /// <summary>
    /// Counts the base-class steps from type up to declaring: with C : B : A, a member declared in
    /// A gives 2 and one in C gives 0.
    /// </summary>
    private static int Depth(Type declaring, Type type)
    {
        var d = 0;
        for (var t = type; t is not null && t != declaring; t = t.BaseType)
            d++;
        return d;
    }

    private static Dictionary<string, MemberAccessor> Accessors(Type type, BindingFlags flags, Dictionary<string, MethodGroup> methods)
    {
        var result = new Dictionary<string, MemberAccessor>();
        foreach (var p in type.GetProperties(flags).OrderBy(p => Depth(p.DeclaringType!, type)))
        {
            // Indexers are skipped, and a derived property, coming first, shadows a base one of
            // the same name.
            if (p.GetIndexParameters().Length > 0 || !TypeKinds.IsSupported(p.PropertyType) || methods.ContainsKey(p.Name) || result.ContainsKey(p.Name))
                continue;
            // Instance properties of structs are read-only here even with a public setter; static
            // ones stay writable.
            var canWrite = p.SetMethod is { IsPublic: true } && !(type.IsValueType && !p.SetMethod.IsStatic);
            result[p.Name] = new MemberAccessor(p, p.GetMethod is { IsPublic: true }, canWrite);
        }
        // Fields come after properties, so a property keeps a name both share.
        foreach (var f in type.GetFields(flags).OrderBy(f => Depth(f.DeclaringType!, type)))
        {
            if (!TypeKinds.IsSupported(f.FieldType) || methods.ContainsKey(f.Name) || result.ContainsKey(f.Name))
                continue;
            // Readonly and const fields cannot be written, nor can instance fields of structs.
            var canWrite = !f.IsInitOnly && !f.IsLiteral && !(type.IsValueType && !f.IsStatic);
            result[f.Name] = new MemberAccessor(f, true, canWrite);
        }
        return result;
    }
}
