using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a quad in the world: <see cref="PixelsPerUnit"/> texture pixels make
/// one world unit, and the <see cref="Pivot"/> (normalised inside the rectangle, (0.5, 0.5) the centre)
/// sits at the renderer's position.
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <param name="texture">The texture the sprite is cut from.</param>
    /// <param name="rect">The sprite's rectangle in texture pixels, y from the bottom.</param>
    /// <param name="pivot">The anchor, normalised within <paramref name="rect"/>.</param>
    /// <param name="pixelsPerUnit">Texture pixels per world unit; must be positive.</param>
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be a positive number");
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"the rectangle must lie inside the {texture.Width}×{texture.Height} texture");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
        var size = Size;
        LocalBounds = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public Texture Texture { get; }

    /// <summary>The rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The anchor, normalised within <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The anchor in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.width, Pivot.Y * Rect.height);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    /// <summary>The rectangle in texture coordinates (0…1).</summary>
    public Rect UvRect => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);

    /// <summary>The local-space rectangle the quad covers (before the renderer's transform).</summary>
    public Rect LocalBounds { get; }
}
