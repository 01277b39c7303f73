using System.Numerics;

namespace Tidewater.Engine.Templates;

/// <summary>The local placement of a template node.</summary>
public sealed class TemplateTransform
{
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
}
