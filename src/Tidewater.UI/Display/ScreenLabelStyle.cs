using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.UI.Display;

/// <summary>How an immediate-mode label looks: background, text colour and font size in screen pixels.</summary>
public sealed class ScreenLabelStyle
{
    /// <summary>Drawn stretched behind the text; null draws <see cref="backgroundColor"/> (transparent by default).</summary>
    public Texture? background { get; set; }

    /// <summary>The plain background used without a texture.</summary>
    public Color backgroundColor { get; set; } = new(0, 0, 0, 0);

    public Color textColor { get; set; } = Color.White;

    /// <summary>Font size in screen pixels (at least 1).</summary>
    public int fontSize { get; set; } = 12;
}
