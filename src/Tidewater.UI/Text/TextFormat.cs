using Tidewater.Engine.Geometry;

namespace Tidewater.UI.Text;

/// <summary>The look of a run of text.</summary>
public sealed record TextFormat
{
    /// <summary>A registered font name, or empty for the default chain.</summary>
    public string font { get; init; } = "";

    public float size { get; init; } = 12;

    public Color color { get; init; } = Color.Black;

    public bool bold { get; init; }

    public bool italic { get; init; }

    public bool underline { get; init; }

    /// <summary>Extra pixels between lines.</summary>
    public float lineSpacing { get; init; } = 3;

    /// <summary>Extra pixels between characters.</summary>
    public float letterSpacing { get; init; }

    public AlignType align { get; init; }

    /// <summary>Width of the outline drawn around the glyphs; 0 draws none.</summary>
    public float strokeSize { get; init; }

    public Color strokeColor { get; init; } = Color.Black;

    /// <summary>Where the shadow falls from the glyphs (y down); zero draws none.</summary>
    public System.Numerics.Vector2 shadowOffset { get; init; }

    public Color shadowColor { get; init; } = new(0, 0, 0, 0.6f);
}
