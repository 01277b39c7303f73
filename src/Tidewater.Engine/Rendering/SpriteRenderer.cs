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
        set => _sprite = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Mirrors the sprite around its pivot horizontally.</summary>
    public bool FlipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    /// <summary>Mirrors the sprite around its pivot vertically.</summary>
    public bool FlipY
    {
        get => _flipY;
        set => _flipY = value;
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
        var uv = sprite.UvRect;
        var material = EffectiveMaterial;
        var tint = _color * material.Color;
        var command = arena.RentQuad();
        var v = command.RefillQuad(sprite.Texture, material, this, null);
        Vector2 bl = new(uv.xMin, uv.yMin), tl = new(uv.xMin, uv.yMax), tr = new(uv.xMax, uv.yMax), br = new(uv.xMax, uv.yMin);
        v[0] = new DrawVertex(p0, bl, bl, tint);
        v[1] = new DrawVertex(p1, tl, tl, tint);
        v[2] = new DrawVertex(p2, tr, tr, tint);
        v[3] = new DrawVertex(p3, br, br, tint);
        return command;
    }
}
