using System.Numerics;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Templates;

/// <summary>
/// A stored scene-object tree loaded from a bundle: the thing host code treats as a prefab. It is not in any
/// scene; <see cref="Instantiate(Transform?, bool)"/> builds a live copy whose components have every field set
/// before the first hook runs. Asset references are resolved when the template loads (the bundles they name
/// are its dependencies, so they are loaded first) and kept, so later instances share the same assets.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private readonly Dictionary<(string Text, AssetKind Kind), EngineObject?> _assets = new();
    private readonly AssetBundle? _bundle;

    public ObjectTemplate(TemplateNode root, string name, AssetBundle? bundle = null)
    {
        Root = root;
        Name = name;
        _bundle = bundle;
    }

    /// <summary>The stored tree.</summary>
    public TemplateNode Root { get; }

    /// <summary>Parses template JSON; throws <see cref="TemplateFormatException"/> when it breaks the schema.</summary>
    public static ObjectTemplate Parse(string json, string name, AssetBundle? bundle = null) =>
        new(TemplateParser.Parse(json, name), name, bundle);

    internal static ObjectTemplate Decode(AssetDecodeContext context)
    {
        var template = Parse(context.Text, context.Entry.Name, context.Bundle);
        foreach (var r in TemplateReferences.Collect(template.Root))
        {
            if (r.Asset is null || r.AssetKind is null || !AssetKinds.TryParse(r.AssetKind, out var kind)) continue;
            template.ResolveAsset(r.Asset, kind);
        }
        return template;
    }

    /// <summary>A new instance under <paramref name="parent"/>; null (and an error log line) when it cannot be built.</summary>
    public SceneObject? Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        Build(parent, worldPositionStays, null);

    /// <summary>A new instance placed at a world position and rotation.</summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(parent, true, (position, rotation));

    private SceneObject? Build(Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? place)
    {
        if (!IsAlive)
        {
            Log.Error($"template {Name} is destroyed and cannot be instantiated");
            return null;
        }
        var builder = new SceneBuilder();
        try
        {
            var made = new List<(Component Component, TemplateComponent Data)>();
            var root = CreateShell(Root, null, builder, made);
            root.Name = Root.Name + "(Clone)";
            if (place is { } p) root.Transform.SetLocalPositionAndRotation(p.Position, p.Rotation);
            var ctx = new TemplateValues.Context(root, ResolveAsset);
            foreach (var (component, data) in made) Fill(component, data, ctx);
            return builder.Finish(root, parent, worldPositionStays);
        }
        catch (Exception e)
        {
            builder.Abandon();
            Log.Error($"template {Name} cannot be instantiated: {e.Message}");
            return null;
        }
    }

    private SceneObject CreateShell(TemplateNode node, SceneObject? parent, SceneBuilder builder, List<(Component, TemplateComponent)> made)
    {
        var o = builder.Create(node.Name, parent);
        o.Tag = node.Tag;
        o.Layer = node.Layer;
        if (!node.Active) o.SetActive(false);
        o.Transform.LocalPosition = node.Transform.Position;
        o.Transform.LocalRotation = node.Transform.Rotation;
        o.Transform.LocalScale = node.Transform.Scale;
        foreach (var c in node.Components)
        {
            var type = ComponentTypes.Find(c.TypeName);
            if (type == typeof(Transform)) { made.Add((o.Transform, c)); continue; }
            if (type is null || type.IsAbstract)
            {
                Log.Error($"template {Name}: {c.Where}: no component type {c.TypeName}");
                continue;
            }
            made.Add((builder.Add(o, type), c));
        }
        foreach (var child in node.Children) CreateShell(child, o, builder, made);
        return o;
    }

    private void Fill(Component component, TemplateComponent data, TemplateValues.Context ctx)
    {
        if (data.Enabled is bool enabled && component is Behaviour b) b.Enabled = enabled;
        var type = component.GetType();
        foreach (var (name, value) in data.Fields)
        {
            // Templates may spell a stored private field without its prefix: "sprite" fills "_sprite" or "m_sprite".
            var field = ComponentFields.Find(type, name) ?? ComponentFields.Find(type, "_" + name) ?? ComponentFields.Find(type, "m_" + name);
            if (field is null)
            {
                Log.Warning($"template {Name}: {data.Where}: {type.Name} has no stored field \"{name}\"");
                continue;
            }
            try
            {
                field.SetValue(component, TemplateValues.Convert(value, field.FieldType, ctx, $"{data.Where}.{name}"));
            }
            catch (TemplateFormatException e)
            {
                Log.Warning($"template {Name}: {e.Message}");
            }
        }
        // Fields were set behind the setters' backs; a renderer's draw entry reads them again.
        if (component is Rendering.Renderer r) r.DrawStateChanged();
    }

    private EngineObject? ResolveAsset(string text, AssetKind kind)
    {
        if (_assets.TryGetValue((text, kind), out var known) && Live(known)) return known;
        var found = AssetReferences.Resolve(text, kind, _bundle is { IsAlive: true } ? _bundle : null);
        if (found is null) Log.Warning($"template {Name}: {AssetKinds.ToText(kind)} \"{text}\" is not in any loaded bundle");
        _assets[(text, kind)] = found;
        return found;
    }
}
