using System.Numerics;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// A batch of textured triangles for one pass: vertices already placed in target pixels, indices three
/// per triangle, the texture, the material (its <see cref="Shader.Program"/> decides how the backend
/// shades; null means the textured program) and an optional clip rectangle in target pixels. The UI
/// stage and any other overlay submit these too.
/// </summary>
public sealed class DrawCommand
{
    /// <summary>Two triangles over four corners given bottom-left, top-left, top-right, bottom-right.</summary>
    public static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    public DrawCommand(DrawVertex[] vertices, int[] indices, Texture? texture, Material? material)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, "index names no vertex");
        Vertices = vertices;
        Indices = indices;
        Texture = texture;
        Material = material;
    }

    /// <summary>
    /// A quad over a pixel rectangle of the target showing <paramref name="uvRect"/> of the texture,
    /// tinted by <paramref name="color"/>.
    /// </summary>
    public static DrawCommand Quad(Rect pixels, Texture? texture, Rect uvRect, Color color, Material? material = null)
    {
        var v = new DrawVertex[]
        {
            new(new Vector2(pixels.xMin, pixels.yMin), new Vector2(uvRect.xMin, uvRect.yMin), new Vector2(uvRect.xMin, uvRect.yMin), color),
            new(new Vector2(pixels.xMin, pixels.yMax), new Vector2(uvRect.xMin, uvRect.yMax), new Vector2(uvRect.xMin, uvRect.yMax), color),
            new(new Vector2(pixels.xMax, pixels.yMax), new Vector2(uvRect.xMax, uvRect.yMax), new Vector2(uvRect.xMax, uvRect.yMax), color),
            new(new Vector2(pixels.xMax, pixels.yMin), new Vector2(uvRect.xMax, uvRect.yMin), new Vector2(uvRect.xMax, uvRect.yMin), color),
        };
        return new DrawCommand(v, QuadIndices, texture, material);
    }

    public DrawVertex[] Vertices { get; }

    public int[] Indices { get; }

    /// <summary>The sampled texture; null samples white.</summary>
    public Texture? Texture { get; }

    public Material? Material { get; }

    /// <summary>When set, pixels outside this rectangle (target pixels, y up) are left untouched.</summary>
    public Rect? Clip { get; init; }

    /// <summary>What produced the command (a renderer, a UI node); for tests and diagnostics.</summary>
    public object? Source { get; init; }

    /// <summary>A readable name for diagnostics (the renderer's object name).</summary>
    public string Label { get; init; } = "";

    /// <summary>The program the backend runs for this command.</summary>
    public ShaderProgram Program => Material?.Shader.Program ?? ShaderProgram.Textured;
}
