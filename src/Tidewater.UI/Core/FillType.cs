namespace Tidewater.UI;

/// <summary>How a loader fits its picture into its box.</summary>
public enum FillType
{
    /// <summary>Natural size, placed by the alignment.</summary>
    None,
    /// <summary>Scaled to fit inside the box, keeping its proportions.</summary>
    Scale,
    ScaleMatchHeight,
    ScaleMatchWidth,
    /// <summary>Stretched to the box.</summary>
    ScaleFree,
    /// <summary>Scaled to cover the box, keeping its proportions.</summary>
    ScaleNoBorder,
}
