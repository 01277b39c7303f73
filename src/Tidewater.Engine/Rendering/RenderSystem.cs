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
    // Reused every frame: the enabled cameras and the ordered copies that are drawn from.
    private readonly List<Camera> _cameras = new();
    private readonly List<IOverlayRenderer> _overlayOrder = new();
    private OverlayContext? _overlayContext;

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
        RenderPipeline.Arena.Reset();
        try
        {
            RenderPipeline.GatherCameras(scene, _cameras);
            // Stable by depth, so cameras of equal depth keep scene order.
            InsertionSort(_cameras, static (a, b) => a.Depth.CompareTo(b.Depth));
            for (int i = 0; i < _cameras.Count; i++) draws += RenderPipeline.RenderCamera(_cameras[i], Backend);

            if (_overlays.Count > 0)
            {
                Backend.BeginPass(new RenderPass(null, width, height, false, false, Color.Clear) { Label = "Overlay" });
                var context = _overlayContext ??= new OverlayContext(Backend);
                context.Begin(width, height);
                // A copy, so overlays may register or leave while the pass runs.
                _overlayOrder.Clear();
                _overlayOrder.AddRange(_overlays);
                InsertionSort(_overlayOrder, static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
                for (int i = 0; i < _overlayOrder.Count; i++)
                {
                    var overlay = _overlayOrder[i];
                    try { overlay.DrawOverlay(context); }
                    catch (Exception ex) { Logging.Log.Exception(ex, $"overlay {overlay.GetType().Name} failed"); }
                }
                _overlayOrder.Clear();
                Backend.EndPass();
                draws += context.SubmittedCount;
            }
        }
        finally
        {
            _cameras.Clear();
            RenderTexture.Active = null;
            Backend.EndFrame();
        }
        LastFrameDrawCount = draws;
        FrameCount++;
    }

    // A few cameras and overlays, mostly in order already: insertion sort is stable and allocates nothing.
    private static void InsertionSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
