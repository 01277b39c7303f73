using System.Numerics;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material. With a
/// <see cref="ShaderProgram.FullScreen"/> material the vertex positions are taken as target coordinates
/// −1…1 and the transform and camera placement are ignored.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    protected override Material DefaultMaterial => DefaultMaterials.Unlit;

    protected override bool HasContent => GetComponent<MeshFilter>()?.Mesh is { VertexCount: > 0 };

    internal override DrawCommand? BuildDrawCommand(in CameraView view, DrawCommandArena arena)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.TriangleSpan.Length == 0) return null;
        var material = EffectiveMaterial;
        bool clipSpace = material.Shader.Program == ShaderProgram.FullScreen;
        var positions = mesh.VertexSpan;
        var uv = mesh.UvSpan;
        var uv2 = mesh.Uv2Span;
        var colors = mesh.ColorSpan;
        var tint = material.Color;
        var m = Transform.LocalToWorldMatrix;
        var uvScale = material.MainTextureScale;
        var uvOffset = material.MainTextureOffset;
        var vertices = new DrawVertex[positions.Length];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < positions.Length; i++)
        {
            Vector2 p;
            if (clipSpace)
                p = new Vector2((positions[i].X + 1f) * 0.5f * view.PixelWidth, (positions[i].Y + 1f) * 0.5f * view.PixelHeight);
            else if (!view.TryWorldToTarget(Vector3.Transform(positions[i], m), out p))
                return null;
            var c = i < colors.Length ? colors[i] : Color.White;
            var t = (i < uv.Length ? uv[i] : Vector2.Zero) * uvScale + uvOffset;
            var t2 = i < uv2.Length ? uv2[i] : t;
            vertices[i] = new DrawVertex(p, t, t2, c * tint);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        if (!view.Overlaps(minX, minY, maxX, maxY)) return null;
        return new DrawCommand(vertices, mesh.TriangleSpan.ToArray(), material.MainTexture, material) { Source = this, Label = SceneObject.Name };
    }
}
