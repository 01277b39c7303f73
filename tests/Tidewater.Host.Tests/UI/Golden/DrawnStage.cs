using System.Numerics;
using Tidewater.Engine.Application;
using Tidewater.Engine.Rendering;
using Tidewater.Host.Hosting;
using Tidewater.UI;

namespace Tidewater.Host.Tests.UI.Golden;

/// <summary>
/// A headless host that does not boot, with the UI toolkit on a small screen drawn on the CPU, and the pointer
/// driven through the stage's own touch routing.
/// </summary>
internal sealed class DrawnStage : IDisposable
{
    public const int Width = 240, Height = 120;

    public DrawnStage()
    {
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            Host = new HostOptions { Boot = false, Reachability = NetworkReachability.ReachableViaLocalAreaNetwork },
            ScreenWidth = Width,
            ScreenHeight = Height,
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public UIRoot Root => UIRoot.inst;

    /// <summary>Drags the pointer through stage points (y down), one frame per point, pressed from the first to the last.</summary>
    public void Drag(IEnumerable<Vector2> stagePoints)
    {
        bool down = false;
        foreach (var p in stagePoints)
        {
            var screen = Stage.inst.StageToScreen(p);
            if (!down)
            {
                Host.PointerDown(screen);
                down = true;
            }
            else
            {
                Host.PointerMove(screen);
            }
            Host.Step();
        }
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>The screen as the CPU backend draws the next frame.</summary>
    public Texture2D Screenshot() => Host.Screenshot();

    public void Dispose() => Host.Dispose();
}
