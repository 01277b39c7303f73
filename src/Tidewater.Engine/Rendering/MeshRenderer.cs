using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material. With a
/// <see cref="ShaderProgram.FullScreen"/> material the vertex positions are taken as target coordinates
/// −1…1 and the transform and camera placement are ignored. Any other mesh is a solid in the world: it is
/// drawn with depth (nearer surfaces hide farther ones, whatever the order of its triangles), triangles
/// that reach outside the camera's near…far range are left out, and a mesh with normals is lit by
/// <see cref="MeshLight"/>.
/// A solid's vertex, depth and index arrays are kept and refilled each time it is drawn, so a steady model
/// allocates only its small command object per draw; as with every camera command, the backend consumes it
/// while it is drawn and a later draw of the same renderer rewrites it.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private DrawVertex[] _vertexBuffer = [];
    private float[] _depthBuffer = [];
    private bool[] _inRange = [];
    private int[] _indexBuffer = [];

    protected override Material DefaultMaterial => DefaultMaterials.Unlit;

    protected override bool HasContent => GetComponent<MeshFilter>()?.Mesh is { VertexCount: > 0 };

    internal override DrawCommand? BuildDrawCommand(in CameraView view, DrawCommandArena arena)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.TriangleSpan.Length == 0) return null;
        var material = EffectiveMaterial;
        if (material.Shader.Program == ShaderProgram.FullScreen) return BuildClipSpace(view, mesh, material);
        return BuildSolid(view, mesh, material);
    }

    private DrawCommand? BuildClipSpace(in CameraView view, Mesh mesh, Material material)
    {
        var positions = mesh.VertexSpan;
        var vertices = new DrawVertex[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = new Vector2((positions[i].X + 1f) * 0.5f * view.PixelWidth, (positions[i].Y + 1f) * 0.5f * view.PixelHeight);
            vertices[i] = Vertex(mesh, material, i, p, Color.White);
        }
        return new DrawCommand(vertices, mesh.TriangleSpan.ToArray(), material.MainTexture, material) { Source = this, Label = SceneObject.Name };
    }

    private DrawCommand? BuildSolid(in CameraView view, Mesh mesh, Material material)
    {
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        bool lit = normals.Length == positions.Length;
        var m = Transform.LocalToWorldMatrix;
        // Normals go through the inverse transpose, so scaled and mirrored models keep their shading.
        var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
        if (_vertexBuffer.Length != positions.Length)
        {
            _vertexBuffer = new DrawVertex[positions.Length];
            _depthBuffer = new float[positions.Length];
            _inRange = new bool[positions.Length];
        }
        var vertices = _vertexBuffer;
        var depths = _depthBuffer;
        var inRange = _inRange;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < positions.Length; i++)
        {
            inRange[i] = view.TryWorldToTargetDepth(Vector3.Transform(positions[i], m), out var p, out depths[i]);
            var light = lit ? MeshLight.Intensity(Vector3.TransformNormal(normals[i], normalMatrix)) : 1f;
            vertices[i] = Vertex(mesh, material, i, p, new Color(light, light, light, 1f));
            if (!inRange[i]) continue;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var triangles = mesh.TriangleSpan;
        int kept = 0;
        for (int t = 0; t < triangles.Length; t += 3)
            if (inRange[triangles[t]] && inRange[triangles[t + 1]] && inRange[triangles[t + 2]]) kept += 3;
        if (kept == 0 || !view.Overlaps(minX, minY, maxX, maxY)) return null;
        // The index array must be exactly as long as the triangles drawn, so it is rebuilt when that changes.
        if (_indexBuffer.Length != kept) _indexBuffer = new int[kept];
        var indices = _indexBuffer;
        int k = 0;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            if (!inRange[triangles[t]] || !inRange[triangles[t + 1]] || !inRange[triangles[t + 2]]) continue;
            indices[k++] = triangles[t];
            indices[k++] = triangles[t + 1];
            indices[k++] = triangles[t + 2];
        }
        for (int i = 0; i < depths.Length; i++) depths[i] = Math.Clamp(depths[i], 0f, 1f);
        return new DrawCommand(vertices, indices, material.MainTexture, material) { Source = this, Label = SceneObject.Name, Depths = depths };
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        // A copy draws in the same pass as its original: it needs arrays of its own.
        _vertexBuffer = [];
        _depthBuffer = [];
        _inRange = [];
        _indexBuffer = [];
    }

    private static DrawVertex Vertex(Mesh mesh, Material material, int i, Vector2 p, Color light)
    {
        var uv = mesh.UvSpan;
        var uv2 = mesh.Uv2Span;
        var colors = mesh.ColorSpan;
        var c = i < colors.Length ? colors[i] : Color.White;
        var t = (i < uv.Length ? uv[i] : Vector2.Zero) * material.MainTextureScale + material.MainTextureOffset;
        var t2 = i < uv2.Length ? uv2[i] : t;
        var lit = c * light;
        return new DrawVertex(p, t, t2, new Color(lit.r, lit.g, lit.b, c.a) * material.Color);
    }
}
