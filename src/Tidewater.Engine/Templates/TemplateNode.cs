namespace Tidewater.Engine.Templates;

/// <summary>One scene object of a template: name, tag, layer, active switch, placement, components, children.</summary>
public sealed class TemplateNode
{
    public required string Name { get; init; }
    public string Tag { get; init; } = SceneGraph.SceneObject.Untagged;
    public int Layer { get; init; }
    public bool Active { get; init; } = true;
    public TemplateTransform Transform { get; init; } = new();
    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];
    public IReadOnlyList<TemplateNode> Children { get; init; } = [];

    /// <summary>The node at a '/'-path of child names below this one ("" or "." is this node); first match per level.</summary>
    public TemplateNode? FindPath(string path)
    {
        if (path is "" or ".") return this;
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node is null) return null;
        }
        return node;
    }
}
