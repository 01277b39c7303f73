using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;

namespace Tidewater.UI.Display;

/// <summary>
/// Immediate-mode text on the screen: a label asked for in a frame is drawn in that frame's overlay pass,
/// over the UI, and forgotten. Rectangles are screen pixels from the top-left; text that does not fit is cut.
/// Debug overlays and the developer console draw with it.
/// </summary>
public static class ScreenLabel
{
    private static readonly ScreenLabelOverlay s_overlay = new();
    private static RenderSystem? s_installedIn;

    /// <summary>Asks for <paramref name="text"/> in <paramref name="rect"/> this frame.</summary>
    public static void Draw(Rect rect, string text, ScreenLabelStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var render = RenderSystem.Current;
        if (render is null)
            return;
        if (!ReferenceEquals(s_installedIn, render))
        {
            s_installedIn?.RemoveOverlay(s_overlay);
            render.AddOverlay(s_overlay);
            s_installedIn = render;
        }
        s_overlay.Queue(Time.FrameCount, rect, text ?? string.Empty, style);
    }

    /// <summary>Labels waiting for this frame's pass (tests).</summary>
    public static int pendingCount => s_overlay.PendingCount;

    /// <summary>The text of the labels drawn in the last pass, in order (tests, diagnostics).</summary>
    public static IReadOnlyList<string> lastDrawn => s_overlay.LastDrawn;

    /// <summary>Drops the overlay and its cached textures (process reset).</summary>
    public static void Reset()
    {
        s_installedIn?.RemoveOverlay(s_overlay);
        s_installedIn = null;
        s_overlay.Clear();
    }
}
