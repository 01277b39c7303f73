using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Every renderer and camera of one scene in scene order (depth first, siblings and components in order),
/// active or not, walked again only when the scene's structure version moves. A steady frame then reads
/// two flat lists instead of chasing every object, its children list and its components.
/// </summary>
internal sealed class SceneDrawList
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private int _version = -1;

    public static SceneDrawList For(Scene scene)
    {
        var list = scene.DrawList ??= new SceneDrawList();
        if (list._version != scene.StructureVersion) list.Rebuild(scene);
        return list;
    }

    public List<Renderer> Renderers => _renderers;

    public List<Camera> Cameras => _cameras;

    private void Rebuild(Scene scene)
    {
        _renderers.Clear();
        _cameras.Clear();
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].Transform);
        _version = scene.StructureVersion;
    }

    private void Collect(Transform t)
    {
        var o = t.SceneObject;
        if (!o.IsAlive) return;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Renderer r) _renderers.Add(r);
            else if (c is Camera cam) _cameras.Add(cam);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }
}
