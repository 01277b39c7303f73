using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, two UV sets and colours. Arrays are copied in and out, so
/// editing a returned array changes nothing until it is assigned back.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh() => Name = "Mesh";

    public int VertexCount => _vertices.Length;

    /// <summary>Changes whenever an array is assigned; backends cache by it.</summary>
    public int ContentVersion { get; private set; }

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])(value ?? []).Clone(); ContentVersion++; }
    }

    /// <summary>
    /// One normal per vertex (object space), or none. With normals the mesh is lit by the renderer's light;
    /// without, its colours are drawn as they are.
    /// </summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = (Vector3[])(value ?? []).Clone(); ContentVersion++; }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = (Vector2[])(value ?? []).Clone(); ContentVersion++; }
    }

    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set { _uv2 = (Vector2[])(value ?? []).Clone(); ContentVersion++; }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])(value ?? []).Clone(); ContentVersion++; }
    }

    /// <summary>Vertex indices, three per triangle. Every index must name an existing vertex.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0) throw new ArgumentException($"triangle indices come in threes, got {t.Length}", nameof(value));
            foreach (var i in t)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), i, $"index {i} names no vertex (the mesh has {_vertices.Length})");
            _triangles = (int[])t.Clone();
            ContentVersion++;
        }
    }

    /// <summary>Removes all vertices and triangles.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _triangles = [];
        ContentVersion++;
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Vector2> Uv2Span => _uv2;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;
}
