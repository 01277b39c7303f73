using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.UI.Display;

namespace Tidewater.UI;

/// <summary>
/// A package image: a region of an atlas, stretched over the box or, with a nine-slice grid, with
/// fixed corners and stretched edges and centre.
/// </summary>
public class UIImage : UIObject
{
    public UIImage() => touchable = false;

    /// <summary>The picture; null draws nothing.</summary>
    public UITexture? texture { get; set; }

    /// <summary>The centre cell of the nine-slice grid in picture pixels, or none.</summary>
    public Rect? scale9Grid { get; set; }

    public Color color { get; set; } = Color.White;

    public BlendMode blendMode { get; set; }

    /// <summary>Texture coordinates of the picture (v up); render images map backgrounds with it.</summary>
    public Rect uvRect => texture?.uvRect ?? new Rect(0, 0, 1, 1);

    protected internal override (UITexture? texture, Rect box) MaskShape() => (texture, new Rect(0, 0, width, height));

    protected internal override void Draw(UiDrawContext context, Matrix3x2 matrix, float alpha)
    {
        if (texture is null) return;
        var c = color;
        if (grayed) c = new Color(c.r * 0.5f, c.g * 0.5f, c.b * 0.5f, c.a);
        c.a *= alpha;
        if (scale9Grid is not { } g || texture.width <= 0 || texture.height <= 0)
        {
            context.DrawQuad(matrix, new Rect(0, 0, width, height), texture, 0, 0, 1, 1, c, this, null, blendMode.ToDrawBlend());
            return;
        }

        context.DrawNineSlice(matrix, new Rect(0, 0, width, height), texture, g, c, this, blendMode.ToDrawBlend());
    }
}
