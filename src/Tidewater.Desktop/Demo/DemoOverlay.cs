using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.Desktop.Demo;

/// <summary>A translucent top bar with a few buttons, drawn in screen pixels after the cameras, as the UI will be.</summary>
internal sealed class DemoOverlay : IOverlayRenderer
{
    public int OverlayOrder => 0;

    public void DrawOverlay(OverlayContext context)
    {
        float w = context.ScreenWidth, h = context.ScreenHeight;
        var full = new Rect(0, 0, 1, 1);
        context.Submit(DrawCommand.Quad(new Rect(0, h - 48, w, 48), null, full, new Color(0.05f, 0.08f, 0.15f, 0.7f)));
        Color[] buttons = [new(0.95f, 0.55f, 0.2f), new(0.3f, 0.75f, 0.45f), new(0.35f, 0.55f, 0.95f)];
        for (int i = 0; i < buttons.Length; i++)
            context.Submit(DrawCommand.Quad(new Rect(12 + i * 52, h - 40, 40, 32), null, full, buttons[i]));
    }
}
