using System.Numerics;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// One sprite as a camera draws it: four corners already in target pixels (bottom-left, top-left,
/// top-right, bottom-right), the texture rectangle they show, one tint for all four and the texture and
/// material. A plain value kept in a <see cref="SpriteQuadBuffer"/>, so drawing a sprite touches no object of
/// its own; a backend draws it as the quad <see cref="WriteVertices"/> describes (normal blend, no clip, no
/// mask, flat).
/// </summary>
public struct SpriteQuad
{
    /// <summary>The sampled texture; null samples white.</summary>
    public Texture? Texture;

    /// <summary>The material drawn with (its program decides how the backend shades).</summary>
    public Material Material;

    /// <summary>The renderer that produced the quad; for diagnostics.</summary>
    public SpriteRenderer Source;

    public Vector2 P0, P1, P2, P3;

    /// <summary>The texture rectangle in texture coordinates: x, y the minimum corner, z, w the maximum.</summary>
    public Vector4 Uv;

    /// <summary>The final vertex colour (renderer and material colour together).</summary>
    public Color Tint;

    /// <summary>The program the backend runs for this quad.</summary>
    public readonly ShaderProgram Program => Material.Shader.Program;

    /// <summary>
    /// The quad's four vertices, bottom-left, top-left, top-right, bottom-right, as a <see cref="DrawCommand"/>
    /// quad would hold them (<see cref="DrawCommand.QuadIndices"/> makes its two triangles).
    /// </summary>
    public readonly void WriteVertices(Span<DrawVertex> vertices)
    {
        Vector2 bl = new(Uv.X, Uv.Y), tl = new(Uv.X, Uv.W), tr = new(Uv.Z, Uv.W), br = new(Uv.Z, Uv.Y);
        vertices[3] = new DrawVertex(P3, br, br, Tint);
        vertices[0] = new DrawVertex(P0, bl, bl, Tint);
        vertices[1] = new DrawVertex(P1, tl, tl, Tint);
        vertices[2] = new DrawVertex(P2, tr, tr, Tint);
    }
}
