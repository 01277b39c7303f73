using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.UI.Display;

namespace Tidewater.UI;

/// <summary>
/// Draws the UI after every world camera: first the world panels (in sorting order, at the screen
/// place of their scene objects), then the stage.
/// </summary>
public sealed class StageRenderer : IOverlayRenderer
{
    /// <summary>Above debug overlays that want to be under the UI, below ones that want to be on top.</summary>
    public int OverlayOrder => 100;

    // One context for every frame: its quads are refilled, so a steady UI draws without allocating.
    private readonly UiDrawContext _draw = new(0);

    /// <summary>Commands of the last frame, for tests and diagnostics.</summary>
    public int lastCommandCount { get; private set; }

    public void DrawOverlay(OverlayContext context)
    {
        var stage = Stage.inst;
        stage.SyncSize();
        var draw = _draw;
        draw.Reset(context.ScreenHeight);
        World.UIPanel.DrawAll(draw);
        var root = stage.root;
        draw.DrawObject(root, Matrix3x2.CreateScale(root.contentScaleFactor), 1f);
        for (int i = 0; i < draw.commands.Count; i++) context.Submit(draw.commands[i]);
        lastCommandCount = draw.commands.Count;
    }

    /// <summary>Builds the stage's draw commands without a backend (tests, thumbnails).</summary>
    public static UiDrawContext Collect(float targetHeight)
    {
        var root = Stage.inst.root;
        var draw = new UiDrawContext(targetHeight);
        draw.DrawObject(root, Matrix3x2.CreateScale(root.contentScaleFactor), 1f);
        return draw;
    }
}
