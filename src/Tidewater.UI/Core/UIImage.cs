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

        float tw = texture.width, th = texture.height;
        float left = g.x, right = tw - g.xMax, top = g.y, bottom = th - g.yMax;
        // Corners shrink together when the box is smaller than the fixed parts.
        float kx = left + right > width ? width / (left + right) : 1f;
        float ky = top + bottom > height ? height / (top + bottom) : 1f;
        float[] xs = [0, left * kx, width - right * kx, width];
        float[] ys = [0, top * ky, height - bottom * ky, height];
        float[] us = [0, g.x / tw, g.xMax / tw, 1];
        float[] vs = [0, g.y / th, g.yMax / th, 1];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                context.DrawQuad(matrix, Rect.FromMinMax(xs[col], ys[row], xs[col + 1], ys[row + 1]), texture,
                    us[col], vs[row], us[col + 1], vs[row + 1], c, this, null, blendMode.ToDrawBlend());
    }
}
