namespace Tidewater.UI;

public enum ButtonMode
{
    /// <summary>Clicks, never stays selected.</summary>
    Common,
    /// <summary>Each click toggles the selection.</summary>
    Check,
    /// <summary>A click selects; only code or the owning list deselects.</summary>
    Radio,
}
