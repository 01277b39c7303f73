namespace Tidewater.Engine.Templates;

/// <summary>A reference found in a template's field values, with the place it was found.</summary>
/// <param name="Where">The component and field path ("Car.components[0] (CarMgr).wheel").</param>
/// <param name="ObjectPath">For "$obj": the node path; null for asset references.</param>
/// <param name="ComponentType">For "$obj" with "$comp": the type name.</param>
/// <param name="Asset">For "$asset": the reference text.</param>
/// <param name="AssetKind">For "$asset": the "$kind" text, or null when absent.</param>
public sealed record TemplateReference(string Where, string? ObjectPath, string? ComponentType, string? Asset, string? AssetKind);
