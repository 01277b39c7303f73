using SkiaSharp;

namespace Tidewater.UI.Text;

/// <summary>A run after shaping: glyphs left to right with their pen positions, and the advance width.</summary>
public sealed class ShapedRun
{
    public ShapedRun(ushort[] glyphs, SKPoint[] positions, uint[] clusters, float width)
    {
        this.glyphs = glyphs;
        this.positions = positions;
        this.clusters = clusters;
        this.width = width;
    }

    public ushort[] glyphs { get; }

    /// <summary>Pen positions from the run's left edge on the baseline.</summary>
    public SKPoint[] positions { get; }

    /// <summary>The UTF-16 offset in the run's text each glyph came from.</summary>
    public uint[] clusters { get; }

    public float width { get; }
}
