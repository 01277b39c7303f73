using System.Numerics;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// A batch of textured triangles for one pass: vertices already placed in target pixels, indices three
/// per triangle, the texture, the material (its <see cref="Shader.Program"/> decides how the backend
/// shades; null means the textured program) and an optional clip rectangle in target pixels. The UI
/// stage and any other overlay submit these too. Commands the cameras produce are reused from frame to
/// frame: a backend consumes a command while it is drawn, and one kept past the next frame's start no
/// longer describes that frame.
/// </summary>
public sealed class DrawCommand
{
    /// <summary>Two triangles over four corners given bottom-left, top-left, top-right, bottom-right.</summary>
    public static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    private DrawVertex[] _vertices;
    private int[] _indices;
    private Texture? _texture;
    private Material? _material;
    private Rect? _clip;
    private object? _source;
    // Null for a renderer's quad: the name is read from the renderer only when someone asks.
    private string? _label = "";
    private DrawMask? _mask;
    private DrawBlend _blend;
    private float[]? _depths;

    public DrawCommand(DrawVertex[] vertices, int[] indices, Texture? texture, Material? material)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, "index names no vertex");
        _vertices = vertices;
        _indices = indices;
        _texture = texture;
        _material = material;
    }

    // A quad that the render pipeline refills every frame.
    internal DrawCommand()
    {
        _vertices = new DrawVertex[4];
        _indices = QuadIndices;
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

    public DrawVertex[] Vertices => _vertices;

    public int[] Indices => _indices;

    /// <summary>The sampled texture; null samples white.</summary>
    public Texture? Texture => _texture;

    public Material? Material => _material;

    /// <summary>When set, pixels outside this rectangle (target pixels, y up) are left untouched.</summary>
    public Rect? Clip
    {
        get => _clip;
        init => _clip = value;
    }

    /// <summary>When set, the pixels are weighted by the mask's coverage (see <see cref="DrawMask"/>).</summary>
    public DrawMask? Mask
    {
        get => _mask;
        init => _mask = value;
    }

    /// <summary>How the pixels combine with the target.</summary>
    public DrawBlend Blend
    {
        get => _blend;
        init => _blend = value;
    }

    /// <summary>
    /// Per-vertex depth, 0 at the near plane to 1 at the far plane, or null for flat drawing. With depths the
    /// command is tested against the pass's depth buffer (nearer wins) and writes it; without, it neither
    /// tests nor writes, so sprites and UI keep drawing in submission order.
    /// </summary>
    public float[]? Depths
    {
        get => _depths;
        init
        {
            if (value is not null && value.Length != _vertices.Length)
                throw new ArgumentException($"one depth per vertex: {value.Length} depths for {_vertices.Length} vertices", nameof(value));
            _depths = value;
        }
    }

    /// <summary>What produced the command (a renderer, a UI node); for tests and diagnostics.</summary>
    public object? Source
    {
        get => _source;
        init => _source = value;
    }

    /// <summary>A readable name for diagnostics (the renderer's object name).</summary>
    public string Label
    {
        get => _label ?? (_source as SceneGraph.Component)?.Name ?? "";
        init => _label = value;
    }

    /// <summary>The program the backend runs for this command.</summary>
    public ShaderProgram Program => _material?.Shader.Program ?? ShaderProgram.Textured;

    /// <summary>A quad to be refilled with <see cref="RefillQuad(Texture?, Material?, Rect?, DrawMask?, DrawBlend, object?, string)"/> every frame.</summary>
    public static DrawCommand ReusableQuad() => new();

    /// <summary>
    /// Readies a reusable quad for another draw (overlays that keep their commands from frame to frame);
    /// the caller writes the four vertices, bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public Span<DrawVertex> RefillQuad(Texture? texture, Material? material, Rect? clip, DrawMask? mask, DrawBlend blend, object? source, string label)
    {
        if (_vertices.Length < 4) _vertices = new DrawVertex[4];
        var span = RefillQuad(texture, material, source, label);
        _clip = clip;
        _mask = mask;
        _blend = blend;
        return span;
    }

    /// <summary>Readies a reused quad for a new renderer; the caller writes its four vertices.</summary>
    internal Span<DrawVertex> RefillQuad(Texture? texture, Material? material, object? source, string? label)
    {
        // Steady frames hand a quad the same renderer as last frame: comparing first spares the reference
        // stores their write barriers and leaves the command's memory clean.
        if (!ReferenceEquals(_indices, QuadIndices)) _indices = QuadIndices;
        if (!ReferenceEquals(_texture, texture)) _texture = texture;
        if (!ReferenceEquals(_material, material)) _material = material;
        if (_clip.HasValue) _clip = null;
        if (_mask is not null) _mask = null;
        if (_blend != DrawBlend.Normal) _blend = DrawBlend.Normal;
        if (_depths is not null) _depths = null;
        if (!ReferenceEquals(_source, source)) _source = source;
        if (!ReferenceEquals(_label, label)) _label = label;
        return _vertices.AsSpan(0, 4);
    }
}
