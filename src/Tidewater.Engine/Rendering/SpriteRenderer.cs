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

    protected internal override DrawCommand? BuildDrawCommand(CameraView view)
    {
        var sprite = Sprite;
        if (sprite is null) return null;
        var corners = GetWorldCorners();
        var uv = sprite.UvRect;
        var material = EffectiveMaterial;
        var tint = _color * material.Color;
        var vertices = new DrawVertex[4];
        Vector2[] uvs = [new(uv.xMin, uv.yMin), new(uv.xMin, uv.yMax), new(uv.xMax, uv.yMax), new(uv.xMax, uv.yMin)];
        for (int i = 0; i < 4; i++)
        {
            if (!view.TryWorldToTarget(corners[i], out var p)) return null;
            vertices[i] = new DrawVertex(p, uvs[i], uvs[i], tint);
        }
        return new DrawCommand(vertices, DrawCommand.QuadIndices, sprite.Texture, material) { Source = this, Label = SceneObject.Name };
    }
}
