namespace Tidewater.UI;

/// <summary>Which ways a scrolling container moves its content.</summary>
public enum ScrollDirection
{
    Vertical,
    Horizontal,
    Both,
}
