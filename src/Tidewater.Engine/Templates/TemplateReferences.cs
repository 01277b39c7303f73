/*
 * Walks a parsed template tree and lists the object and asset references held in its component
 * fields. Collect runs Walk over the nodes and Scan over each field value; CheckObjectReferences
 * then looks up the collected object paths in the same tree. A malformed reference throws a
 * TemplateFormatException, while one that merely points at nothing is returned as a problem text.
 */
using System.Text.Json;

namespace Tidewater.Engine.Templates;

/// <summary>
/// Finds the "$obj" and "$asset" references of a template, and checks the object ones against the tree.
/// The bundler uses it to reject broken templates and to learn which bundles a template needs.
/// </summary>
public static class TemplateReferences
{
    /// <summary>
    /// The order is a node's own components first, then its children, depth first. Repeated
    /// references are kept.
    /// </summary>
    public static List<TemplateReference> Collect(TemplateNode root)
    {
        var list = new List<TemplateReference>();
        Walk(root, list);
        return list;
    }

    /// <summary>The problems with the object references of <paramref name="root"/>: missing nodes, or components not on them.</summary>
    public static List<string> CheckObjectReferences(TemplateNode root)
    {
        var problems = new List<string>();
        foreach (var r in Collect(root))
        {
            // Asset references have no object path and are not checked here.
            if (r.ObjectPath is null) continue;
            // Paths start at the template root, not at the node that holds the reference, just as
            // TemplateValues resolves them in an instance.
            var node = root.FindPath(r.ObjectPath);
            if (node is null) { problems.Add($"{r.Where}: no object at \"{r.ObjectPath}\""); continue; }
            // "Transform" is not looked for among the components, since TemplateValues takes it
            // from the scene object directly.
            if (r.ComponentType is null or "Transform") continue;
            // The dot makes the suffix match whole names: "CarMgr" matches "Game.CarMgr" but not
            // "MyCarMgr".
            bool has = node.Components.Any(c => c.TypeName == r.ComponentType || c.TypeName.EndsWith("." + r.ComponentType, StringComparison.Ordinal));
            if (!has) problems.Add($"{r.Where}: object \"{r.ObjectPath}\" has no component {r.ComponentType}");
        }
        return problems;
    }

    private static void Walk(TemplateNode node, List<TemplateReference> list)
    {
        foreach (var c in node.Components)
            foreach (var (name, value) in c.Fields)
                Scan(value, c.Where + "." + name, list);
        foreach (var child in node.Children) Walk(child, list);
    }

    /// <summary>
    /// Recurses through arrays and plain objects, extending the place as it goes, as in
    /// "wheels[1].skin". Strings, numbers, booleans and null hold no reference and fall through.
    /// </summary>
    private static void Scan(JsonElement v, string where, List<TemplateReference> list)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in v.EnumerateArray()) Scan(x, $"{where}[{i++}]", list);
                break;
            case JsonValueKind.Object:
                // "$obj" wins over "$asset" when both are present, in the same order as
                // TemplateValues. The inside of a reference is not scanned further.
                if (v.TryGetProperty("$obj", out var o))
                {
                    if (o.ValueKind != JsonValueKind.String) throw new TemplateFormatException($"{where}: \"$obj\" must be a string path");
                    string? comp = null;
                    if (v.TryGetProperty("$comp", out var cp))
                        comp = cp.ValueKind == JsonValueKind.String ? cp.GetString() : throw new TemplateFormatException($"{where}: \"$comp\" must be a type name");
                    list.Add(new TemplateReference(where, o.GetString()!, comp, null, null));
                }
                else if (v.TryGetProperty("$asset", out var a))
                {
                    if (a.ValueKind != JsonValueKind.String) throw new TemplateFormatException($"{where}: \"$asset\" must be a string");
                    string? kind = null;
                    if (v.TryGetProperty("$kind", out var k))
                        kind = k.ValueKind == JsonValueKind.String ? k.GetString() : throw new TemplateFormatException($"{where}: \"$kind\" must be a kind name");
                    list.Add(new TemplateReference(where, null, null, a.GetString()!, kind));
                }
                else
                {
                    foreach (var p in v.EnumerateObject()) Scan(p.Value, where + "." + p.Name, list);
                }
                break;
        }
    }
}
