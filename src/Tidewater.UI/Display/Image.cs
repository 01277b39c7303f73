using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.UI.Display;

/// <summary>A native picture: a texture (a render target too) stretched over its owner's box.</summary>
public sealed class Image : DisplayObject
{
    public UITexture? texture { get; set; }

    public Color color { get; set; } = Color.White;

    public BlendMode blendMode { get; set; }

    /// <summary>A material to draw with, for effects; null draws plainly.</summary>
    public Material? material { get; set; }

    public override void Draw(UiDrawContext context, Matrix3x2 matrix, float alpha, Vector2 size)
    {
        if (texture is null) return;
        var c = color;
        c.a *= alpha;
        context.DrawQuad(matrix, new Rect(0, 0, size.X, size.Y), texture, 0, 0, 1, 1, c, this, material, blendMode.ToDrawBlend());
    }
}
