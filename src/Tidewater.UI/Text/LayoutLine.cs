namespace Tidewater.UI.Text;

/// <summary>A line of laid-out text: its items left to right, its top, size and baseline.</summary>
public sealed class LayoutLine
{
    public List<LayoutItem> items { get; } = new();

    public float y { get; set; }

    public float width { get; set; }

    public float height { get; set; }

    /// <summary>Distance from the line's top to its baseline.</summary>
    public float baseline { get; set; }

    /// <summary>The line runs right to left (Arabic, Hebrew).</summary>
    public bool rightToLeft { get; set; }
}
