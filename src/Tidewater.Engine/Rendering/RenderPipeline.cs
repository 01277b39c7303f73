using System.Runtime.CompilerServices;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// How one camera becomes one pass of sorted draw commands. Runs on the main thread only; the lists and
/// the command arena are reused from frame to frame so a steady frame allocates nothing per renderer.
/// </summary>
internal static class RenderPipeline
{
    private static readonly DrawCommandArena s_arena = new();
    private static readonly List<SortBuffers> s_sortBuffers = new();
    private static int s_depth;

    /// <summary>The quads of the current frame; the render system resets it when a frame begins.</summary>
    public static DrawCommandArena Arena => s_arena;

    /// <summary>Fills <paramref name="cameras"/> with the enabled cameras of <paramref name="scene"/> in scene order.</summary>
    public static void GatherCameras(Scene scene, List<Camera> cameras)
    {
        cameras.Clear();
        var cams = SceneDrawList.For(scene).Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.IsActiveAndEnabled) cameras.Add(cam);
        }
    }

    /// <summary>
    /// Draws one camera; returns the number of commands drawn. Without <paramref name="renderers"/> it
    /// draws every visible renderer of the camera's scene, read from the scene's cached list.
    /// </summary>
    public static int RenderCamera(Camera camera, IGraphicsBackend backend, List<Renderer>? renderers = null)
    {
        if (!camera.IsAlive) return 0;
        camera.RaiseBeforeRender();
        // A before-render hook may draw another camera; each nesting level sorts in its own buffer.
        int depth = s_depth++;
        int drawn;
        try
        {
            // Taken after the hooks, which may change the scene; nothing outside runs while it is walked.
            if (renderers is not null) drawn = DrawSorted(camera, backend, renderers, null, depth);
            else
            {
                var scene = camera.SceneObject.Scene;
                var list = SceneDrawList.For(scene);
                drawn = DrawSorted(camera, backend, list.Renderers, list, depth);
            }
        }
        finally
        {
            s_depth--;
        }
        camera.RaiseAfterRender();
        return drawn;
    }

    // With the scene's draw list, its entries stand in for the renderers; a given list is walked by object.
    private static int DrawSorted(Camera camera, IGraphicsBackend backend, List<Renderer> renderers, SceneDrawList? list, int depth)
    {
        var target = camera.TargetTexture;
        target?.Create();
        var view = camera.View;
        var buffers = Buffers(depth, renderers.Count);
        var items = buffers.Items;
        int count = 0;
        bool sorted = true;
        bool seesAll = camera.CullingMask == -1;
        var entries = list?.Entries;
        var store = list is null ? null : camera.SceneObject.Scene.Transforms;
        var quads = s_arena.Sprites;
        for (int i = 0; i < renderers.Count; i++)
        {
            DrawCommand? command = null;
            int quad = -1;
            long key;
            if (entries is not null)
            {
                ref var e = ref entries[i];
                if (!e.Enabled) continue;
                var sprite = e.Sprite;
                if (sprite is not null)
                {
                    // A sprite: drawn from its entry and its transform's slot, its objects untouched (only a sprite
                    // renderer's entry has a sprite, so the renderer needs no type check that would read it).
                    if (!sprite.IsAlive) continue;
                    if (!seesAll && !camera.SeesLayer(e.Renderer.SceneObject.Layer)) continue;
                    store!.EnsureWorld(e.Slot);
                    if (!view.TryQuadToTarget(in store.Node(e.Slot), e.X0, e.Y0, e.X1, e.Y1, out var p0, out var p1, out var p2, out var p3))
                        continue;
                    var material = EngineObject.Live(e.Material) ? e.Material! : DefaultMaterials.Sprite;
                    quad = quads.Count;
                    SpriteRenderer.Fill(ref quads.Add(), sprite, material, e.Color, Unsafe.As<SpriteRenderer>(e.Renderer), p0, p1, p2, p3);
                    key = SortItem.KeyOf(e.SortingOrder, material.RenderQueue);
                }
                else
                {
                    var r = e.Renderer;
                    if (!r.IsVisible) continue;
                    if (!seesAll && !camera.SeesLayer(r.SceneObject.Layer)) continue;
                    command = r.BuildDrawCommand(view, s_arena);
                    if (command is null) continue;
                    key = SortItem.KeyOf(r.SortingOrder, r.EffectiveMaterial.RenderQueue);
                }
            }
            else
            {
                var r = renderers[i];
                if (!r.IsAlive) continue;
                // Most cameras see every layer; they need not look at the object at all.
                if (!seesAll && !camera.SeesLayer(r.SceneObject.Layer)) continue;
                command = r.BuildDrawCommand(view, s_arena);
                if (command is null) continue;
                key = SortItem.KeyOf(r.SortingOrder, r.EffectiveMaterial.RenderQueue);
            }
            var item = new SortItem(key, i, command is null ? quad : buffers.AddCommand(command));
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
            for (int i = 0; i < count; i++)
            {
                int draw = items[i].Draw;
                if (draw >= 0) backend.Draw(quads, draw);
                else backend.Draw(buffers.Commands[~draw]);
            }
        }
        finally
        {
            buffers.Clear();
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
