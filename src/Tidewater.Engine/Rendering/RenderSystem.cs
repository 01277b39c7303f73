using Tidewater.Engine.Geometry;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Draws a frame at <see cref="LoopPhase.Render"/>: every enabled camera in increasing depth (ties in scene
/// order), each with the renderers its culling mask allows sorted by sorting order, render queue and scene
/// order; then, on the screen, every registered <see cref="IOverlayRenderer"/> in overlay order.
/// </summary>
public sealed class RenderSystem : ILoopSystem
{
    private readonly List<IOverlayRenderer> _overlays = new();

    public RenderSystem(IGraphicsBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>The system installed last; overlays register with it.</summary>
    public static RenderSystem? Current { get; private set; }

    public IGraphicsBackend Backend { get; }

    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Draw commands of the last frame, cameras and overlays together.</summary>
    public int LastFrameDrawCount { get; private set; }

    /// <summary>Makes <paramref name="backend"/> the graphics backend and adds a render system to the loop.</summary>
    public static RenderSystem Install(EngineLoop loop, IGraphicsBackend backend)
    {
        var system = new RenderSystem(backend);
        Graphics.Backend = backend;
        loop.AddSystem(LoopPhase.Render, system);
        Current = system;
        return system;
    }

    public void AddOverlay(IOverlayRenderer overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public bool RemoveOverlay(IOverlayRenderer overlay) => _overlays.Remove(overlay);

    public void Run(EngineLoop loop) => RenderFrame(loop.Scene);

    /// <summary>Draws one frame of <paramref name="scene"/>.</summary>
    public void RenderFrame(SceneGraph.Scene scene)
    {
        int width = Screen.Width, height = Screen.Height;
        RenderTexture.Active = null;
        Backend.BeginFrame(width, height);
        int draws = 0;
        try
        {
            var (renderers, found) = RenderPipeline.GatherFrame(scene);
            var cameras = found
                .Select((c, i) => (Camera: c, Index: i))
                .OrderBy(x => x.Camera.Depth).ThenBy(x => x.Index)
                .Select(x => x.Camera).ToList();
            foreach (var camera in cameras) draws += RenderPipeline.RenderCamera(camera, Backend, renderers);

            if (_overlays.Count > 0)
            {
                Backend.BeginPass(new RenderPass(null, width, height, false, false, Color.Clear) { Label = "Overlay" });
                var context = new OverlayContext(Backend, width, height);
                foreach (var overlay in _overlays.OrderBy(o => o.OverlayOrder).ToArray())
                {
                    try { overlay.DrawOverlay(context); }
                    catch (Exception ex) { Logging.Log.Exception(ex, $"overlay {overlay.GetType().Name} failed"); }
                }
                Backend.EndPass();
                draws += context.SubmittedCount;
            }
        }
        finally
        {
            RenderTexture.Active = null;
            Backend.EndFrame();
        }
        LastFrameDrawCount = draws;
        FrameCount++;
    }
}
