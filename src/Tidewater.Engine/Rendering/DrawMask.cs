using System.Numerics;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// A mask over a command: target pixels (y up) map to fractions of the mask's box, where coverage is
/// the alpha of <see cref="Texture"/> (1 over the whole box without one) and 0 outside the box. A
/// reversed mask shows what lies outside. Masks nest through <see cref="Outer"/>; a pixel's coverage
/// is the product over the chain.
/// </summary>
public sealed class DrawMask
{
    /// <summary>Deeper chains are cut here: a backend multiplies at most this many masks.</summary>
    public const int MaxDepth = 4;

    public DrawMask(Matrix3x2 pixelToBox, Texture? texture, Matrix3x2 boxToUv, bool reversed, DrawMask? outer)
    {
        PixelToBox = pixelToBox;
        Texture = texture;
        BoxToUv = boxToUv;
        Reversed = reversed;
        Outer = outer;
        Depth = outer is null ? 1 : outer.Depth + 1;
    }

    /// <summary>Target pixel (y up) to fractions of the mask's box: (0, 0)..(1, 1) inside.</summary>
    public Matrix3x2 PixelToBox { get; }

    /// <summary>The picture whose alpha is the coverage; null covers the whole box.</summary>
    public Texture? Texture { get; }

    /// <summary>Box fractions to texture coordinates of <see cref="Texture"/>.</summary>
    public Matrix3x2 BoxToUv { get; }

    public bool Reversed { get; }

    /// <summary>The mask of an enclosing component, or null.</summary>
    public DrawMask? Outer { get; }

    /// <summary>Masks in this chain, this one included.</summary>
    public int Depth { get; }
}
