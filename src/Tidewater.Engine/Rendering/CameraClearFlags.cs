namespace Tidewater.Engine.Rendering;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    SolidColor,
    /// <summary>Depth only; what earlier cameras drew stays.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}
