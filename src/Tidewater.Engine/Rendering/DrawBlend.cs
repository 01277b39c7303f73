namespace Tidewater.Engine.Rendering;

/// <summary>How a command's pixels combine with the target's.</summary>
public enum DrawBlend
{
    /// <summary>Source over destination by the source's alpha.</summary>
    Normal,

    /// <summary>Source times its alpha added to the destination (glows, light).</summary>
    Additive,

    /// <summary>Destination times the source colour, faded to no change by the source's alpha (shadows, tints).</summary>
    Multiply,

    /// <summary>The source replaces the destination, alpha included.</summary>
    Off,
}
