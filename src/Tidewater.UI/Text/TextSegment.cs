namespace Tidewater.UI.Text;

/// <summary>A piece of rich text: a string in one format, an inline image, or a line break.</summary>
public sealed record TextSegment(TextSegmentKind kind, string text, TextFormat format, string? imageUrl = null,
    float imageWidth = 0, float imageHeight = 0, string? href = null);

public enum TextSegmentKind
{
    Text,
    Image,
    LineBreak,
}
