namespace Tidewater.Engine.Rendering;

/// <summary>
/// The programs the backends know how to run. Named shaders map onto one of them, so content can use
/// its own shader names for the same behaviour.
/// </summary>
public enum ShaderProgram
{
    /// <summary>Texture × vertex colour × material colour, alpha-blended over the target.</summary>
    Textured,

    /// <summary>
    /// Vertex positions are clip coordinates (−1…1 across the target), not world positions. Draws the
    /// main texture with the first UV set, then "_Tex2" (when set) with the second UV set over it by its
    /// alpha; the result is alpha-blended over the target.
    /// </summary>
    FullScreen,

    /// <summary>
    /// A full-target pass that keeps the source and writes opaque red (1, 0, 0, 1) into every texel
    /// within "_BrushSize" (texture coordinates, default 0.05) of the vector "_UV".
    /// </summary>
    PaintBrush,
}
