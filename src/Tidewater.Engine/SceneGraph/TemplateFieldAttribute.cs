namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// Marks a non-public field as part of a component's stored state: object templates fill it and
/// <c>Instantiate</c> copies it, exactly like a public field. Private fields without it are runtime state
/// and start fresh in every copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class TemplateFieldAttribute : Attribute;
