using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// How one camera becomes one pass of sorted draw commands. Runs on the main thread only; the lists and
/// the command arena are reused from frame to frame so a steady frame allocates nothing per renderer.
/// </summary>
internal static class RenderPipeline
{
    private static readonly DrawCommandArena s_arena = new();
    private static readonly List<Renderer> s_standaloneRenderers = new();
    private static readonly List<SortBuffers> s_sortBuffers = new();
    private static int s_depth;

    /// <summary>The quads of the current frame; the render system resets it when a frame begins.</summary>
    public static DrawCommandArena Arena => s_arena;

    /// <summary>
    /// Fills <paramref name="renderers"/> with the visible renderers and <paramref name="cameras"/> (when
    /// given) with the enabled cameras, in scene order (depth first, siblings and components in order),
    /// from one walk of the scene.
    /// </summary>
    public static void GatherFrame(Scene scene, List<Renderer> renderers, List<Camera>? cameras)
    {
        renderers.Clear();
        cameras?.Clear();
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].Transform, renderers, cameras);
    }

    private static void Collect(Transform t, List<Renderer> renderers, List<Camera>? cameras)
    {
        var o = t.SceneObject;
        if (!o.IsAlive || !o.ActiveInHierarchy) return;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Renderer r) { if (r.IsVisible) renderers.Add(r); }
            else if (cameras is not null && c is Camera cam && cam.IsActiveAndEnabled) cameras.Add(cam);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), renderers, cameras);
    }

    /// <summary>Draws one camera; returns the number of commands drawn.</summary>
    public static int RenderCamera(Camera camera, IGraphicsBackend backend, List<Renderer>? renderers = null)
    {
        if (!camera.IsAlive) return 0;
        camera.RaiseBeforeRender();
        // A before-render hook may draw another camera; each nesting level sorts in its own buffer.
        int depth = s_depth++;
        int drawn;
        try
        {
            if (renderers is null)
            {
                renderers = depth == 0 ? s_standaloneRenderers : new List<Renderer>();
                GatherFrame(camera.SceneObject.Scene, renderers, null);
            }
            drawn = DrawSorted(camera, backend, renderers, depth);
        }
        finally
        {
            s_depth--;
            if (renderers == s_standaloneRenderers) renderers.Clear();
        }
        camera.RaiseAfterRender();
        return drawn;
    }

    private static int DrawSorted(Camera camera, IGraphicsBackend backend, List<Renderer> renderers, int depth)
    {
        var target = camera.TargetTexture;
        target?.Create();
        var view = camera.View;
        var buffers = Buffers(depth, renderers.Count);
        var items = buffers.Items;
        int count = 0;
        bool sorted = true;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            var command = r.BuildDrawCommand(view, s_arena);
            if (command is null) continue;
            var item = new SortItem(SortItem.KeyOf(r.SortingOrder, r.EffectiveMaterial.RenderQueue), i, command);
            if (count > 0 && items[count - 1].Key > item.Key) sorted = false;
            items[count++] = item;
        }
        // Scene order is the last key and items arrive in it, so a stable sort by (order, queue) is the
        // whole order, and the common case of one key needs no sort at all.
        if (!sorted) items = buffers.SortStable(count);

        var previous = RenderTexture.Active;
        RenderTexture.Active = target;
        var flags = camera.ClearFlags;
        backend.BeginPass(new RenderPass(target, view.PixelWidth, view.PixelHeight,
            flags == CameraClearFlags.SolidColor, flags != CameraClearFlags.Nothing, camera.BackgroundColor)
        { Camera = camera, Label = camera.SceneObject.Name });
        try
        {
            for (int i = 0; i < count; i++) backend.Draw(items[i].Command);
        }
        finally
        {
            buffers.Clear(count);
            backend.EndPass();
            RenderTexture.Active = previous;
        }
        return count;
    }

    private static SortBuffers Buffers(int depth, int size)
    {
        while (s_sortBuffers.Count <= depth) s_sortBuffers.Add(new SortBuffers());
        var buffers = s_sortBuffers[depth];
        buffers.Reserve(size);
        return buffers;
    }
}
