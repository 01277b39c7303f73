using System.Text.Json;

namespace Tidewater.Engine.Templates;

/// <summary>A component of a template node: its type name, enabled switch and stored field values.</summary>
public sealed class TemplateComponent
{
    public required string TypeName { get; init; }

    /// <summary>Null leaves the component's own default.</summary>
    public bool? Enabled { get; init; }

    /// <summary>Field name to JSON value, in template order.</summary>
    public required IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; init; }

    /// <summary>Where this component sits in the template, for messages ("root/Wheel.components[1]").</summary>
    public required string Where { get; init; }
}
