using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>Draws a <see cref="Sprite"/> as a quad at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    [TemplateField] private Sprite? _sprite;
    [TemplateField] private Color _color = Color.White;
    [TemplateField] private bool _flipX;
    [TemplateField] private bool _flipY;

    public Sprite? Sprite
    {
        get => EngineObject.Live(_sprite) ? _sprite : null;
        set { _sprite = value; DrawStateChanged(); }
    }

    public Color Color
    {
        get => _color;
        set { _color = value; DrawStateChanged(); }
    }

    /// <summary>Mirrors the sprite around its pivot horizontally.</summary>
    public bool FlipX
    {
        get => _flipX;
        set { _flipX = value; DrawStateChanged(); }
    }

    /// <summary>Mirrors the sprite around its pivot vertically.</summary>
    public bool FlipY
    {
        get => _flipY;
        set { _flipY = value; DrawStateChanged(); }
    }

    /// <summary>The quad's world-space corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var sprite = Sprite;
        if (sprite is null) return [];
        var b = sprite.LocalBounds;
        var m = Transform.LocalToWorldMatrix;
        float x0 = b.xMin, x1 = b.xMax, y0 = b.yMin, y1 = b.yMax;
        if (_flipX) (x0, x1) = (-x0, -x1);
        if (_flipY) (y0, y1) = (-y0, -y1);
        return
        [
            Vector3.Transform(new Vector3(x0, y0, 0), m),
            Vector3.Transform(new Vector3(x0, y1, 0), m),
            Vector3.Transform(new Vector3(x1, y1, 0), m),
            Vector3.Transform(new Vector3(x1, y0, 0), m),
        ];
    }

    protected override Material DefaultMaterial => DefaultMaterials.Sprite;

    protected override bool HasContent => Sprite is not null;

    internal override DrawCommand? BuildDrawCommand(in CameraView view, DrawCommandArena arena)
    {
        var sprite = Sprite;
        if (sprite is null) return null;
        var b = sprite.LocalBounds;
        float x0 = b.xMin, x1 = b.xMax, y0 = b.yMin, y1 = b.yMax;
        if (_flipX) (x0, x1) = (-x0, -x1);
        if (_flipY) (y0, y1) = (-y0, -y1);
        // Culled before a command is taken: a sprite outside the view costs only its projection.
        if (!view.TryQuadToTarget(Transform.LocalToWorldMatrix, x0, y0, x1, y1, out var p0, out var p1, out var p2, out var p3))
            return null;
        return Quad(arena, sprite, EffectiveMaterial, _color, this, p0, p1, p2, p3);
    }

    internal override void FillDrawEntry(ref DrawEntry entry)
    {
        base.FillDrawEntry(ref entry);
        var sprite = _sprite;
        if (sprite is null) return;
        var b = sprite.LocalBounds;
        float x0 = b.xMin, x1 = b.xMax, y0 = b.yMin, y1 = b.yMax;
        if (_flipX) (x0, x1) = (-x0, -x1);
        if (_flipY) (y0, y1) = (-y0, -y1);
        entry.Sprite = sprite;
        entry.Color = _color;
        entry.X0 = x0; entry.Y0 = y0; entry.X1 = x1; entry.Y1 = y1;
    }

    /// <summary>The quad of a sprite whose corners are already in target pixels, as a reused command.</summary>
    internal static DrawCommand Quad(DrawCommandArena arena, Sprite sprite, Material material, Color color, SpriteRenderer source,
        Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        SpriteQuad q = default;
        Fill(ref q, sprite, material, color, source, p0, p1, p2, p3);
        var command = arena.RentQuad();
        q.WriteVertices(command.RefillQuad(q.Texture, material, source, null));
        return command;
    }

    /// <summary>The same quad as <see cref="Quad"/>, written in place (a slot of the frame's sprite quads).</summary>
    internal static void Fill(ref SpriteQuad q, Sprite sprite, Material material, Color color, SpriteRenderer source,
        Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        var uv = sprite.UvRect;
        var texture = sprite.Texture;
        // A steady frame mostly hands a slot the same objects as the frame before: comparing first spares
        // the reference stores their write barriers.
        if (!ReferenceEquals(q.Texture, texture)) q.Texture = texture;
        if (!ReferenceEquals(q.Material, material)) q.Material = material;
        if (!ReferenceEquals(q.Source, source)) q.Source = source;
        q.P0 = p0; q.P1 = p1; q.P2 = p2; q.P3 = p3;
        q.Uv = new Vector4(uv.xMin, uv.yMin, uv.xMax, uv.yMax);
        q.Tint = color * material.Color;
    }
}
