using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [TemplateField] private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => EngineObject.Live(_mesh) ? _mesh : null;
        set => _mesh = value;
    }

    /// <summary>Same as <see cref="Mesh"/>; meshes here are never copied per renderer.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}
