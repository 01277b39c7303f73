using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// One run of draw commands into one target: a camera's view, a blit, or the overlay pass after all
/// cameras. The target is null for the screen.
/// </summary>
public sealed record RenderPass(RenderTexture? Target, int PixelWidth, int PixelHeight, bool ClearColor, bool ClearDepth, Color ClearColorValue)
{
    /// <summary>The camera behind the pass; null for overlay passes.</summary>
    public Camera? Camera { get; init; }

    /// <summary>A readable name: the camera object's name, or "Overlay".</summary>
    public string Label { get; init; } = "";
}
