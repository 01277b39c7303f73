namespace Tidewater.UI.Text;

/// <summary>How a text field's box follows its text.</summary>
public enum AutoSizeType
{
    /// <summary>The box stays; text wraps at its width and may overflow.</summary>
    None,

    /// <summary>The box takes the text's width and height; no wrapping.</summary>
    Both,

    /// <summary>The width stays and text wraps; the height follows.</summary>
    Height,
}
