using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>How one camera becomes one pass of sorted draw commands.</summary>
internal static class RenderPipeline
{
    /// <summary>The scene's drawable renderers in scene order (depth first, siblings and components in order).</summary>
    public static List<Renderer> GatherRenderers(Scene scene)
    {
        var list = new List<Renderer>();
        foreach (var root in scene.RootObjects.ToArray()) Collect(root.Transform, list, null);
        return list;
    }

    /// <summary>The visible renderers and the enabled cameras, in scene order, from one walk of the scene.</summary>
    public static (List<Renderer> Renderers, List<Camera> Cameras) GatherFrame(Scene scene)
    {
        var renderers = new List<Renderer>();
        var cameras = new List<Camera>();
        foreach (var root in scene.RootObjects.ToArray()) Collect(root.Transform, renderers, cameras);
        return (renderers, cameras);
    }

    private static void Collect(Transform t, List<Renderer> renderers, List<Camera>? cameras)
    {
        var o = t.SceneObject;
        if (!o.IsAlive || !o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
        {
            if (c is Renderer r && r.IsVisible) renderers.Add(r);
            else if (cameras is not null && c is Camera cam && cam.IsActiveAndEnabled) cameras.Add(cam);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), renderers, cameras);
    }

    /// <summary>Draws one camera; returns the number of commands drawn.</summary>
    public static int RenderCamera(Camera camera, IGraphicsBackend backend, List<Renderer>? renderers = null)
    {
        if (!camera.IsAlive) return 0;
        camera.RaiseBeforeRender();
        renderers ??= GatherRenderers(camera.SceneObject.Scene);

        var target = camera.TargetTexture;
        target?.Create();
        var view = camera.View;
        var items = new List<(int Order, int Queue, int Index, DrawCommand Command)>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            var command = r.BuildDrawCommand(view);
            if (command is not null) items.Add((r.SortingOrder, r.EffectiveMaterial.RenderQueue, i, command));
        }
        items.Sort(static (a, b) =>
        {
            int c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = a.Queue.CompareTo(b.Queue);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });

        var previous = RenderTexture.Active;
        RenderTexture.Active = target;
        var flags = camera.ClearFlags;
        backend.BeginPass(new RenderPass(target, view.PixelWidth, view.PixelHeight,
            flags == CameraClearFlags.SolidColor, flags != CameraClearFlags.Nothing, camera.BackgroundColor)
        { Camera = camera, Label = camera.SceneObject.Name });
        foreach (var item in items) backend.Draw(item.Command);
        backend.EndPass();
        RenderTexture.Active = previous;
        camera.RaiseAfterRender();
        return items.Count;
    }
}
