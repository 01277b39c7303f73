using SkiaSharp;

namespace Tidewater.UI.Text;

/// <summary>One placed piece of a laid-out line: a shaped run of one face, or an inline image.</summary>
public sealed class LayoutItem
{
    public required TextSegmentKind kind { get; init; }

    public string text { get; init; } = "";

    public required TextFormat format { get; init; }

    /// <summary>The face the run is shaped with (null for images).</summary>
    public SKTypeface? face { get; init; }

    public string? imageUrl { get; init; }

    public string? href { get; init; }

    /// <summary>Left edge within the line.</summary>
    public float x { get; set; }

    public float width { get; init; }

    /// <summary>Height of an image, or ascent + descent of a run.</summary>
    public float height { get; init; }

    public float ascent { get; init; }

    public float descent { get; init; }

    /// <summary>The bidirectional level: odd levels run right to left.</summary>
    public byte level { get; set; }

    public bool rightToLeft => (level & 1) == 1;

    /// <summary>Where the run's text starts in the laid-out text (UTF-16 units), for carets.</summary>
    public int start { get; init; }

    /// <summary>The run after shaping, in its direction (null for images).</summary>
    public ShapedRun? shaped { get; init; }
}
