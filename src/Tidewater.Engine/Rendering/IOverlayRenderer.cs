namespace Tidewater.Engine.Rendering;

/// <summary>
/// Something drawn on the screen after every camera, in screen pixels: the UI stage, debug overlays.
/// Register it with <see cref="RenderSystem.AddOverlay"/>; overlays draw in increasing
/// <see cref="OverlayOrder"/>.
/// </summary>
public interface IOverlayRenderer
{
    int OverlayOrder { get; }

    /// <summary>Submits this frame's draw commands through <paramref name="context"/>.</summary>
    void DrawOverlay(OverlayContext context);
}
