namespace Tidewater.UI;

public enum ShapeType
{
    /// <summary>Nothing drawn: a placeholder for a native display object.</summary>
    Empty,
    Rect,
    Ellipse,
}
