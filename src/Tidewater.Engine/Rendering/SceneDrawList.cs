using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Every renderer and camera of one scene in scene order (depth first, siblings and components in order),
/// active or not, walked again only when the scene's structure version moves. A steady frame then reads
/// flat lists instead of chasing every object, its children list and its components. Each renderer also
/// has a <see cref="DrawEntry"/> here that its setters keep current, so sprites draw without their objects.
/// </summary>
internal sealed class SceneDrawList
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private DrawEntry[] _entries = [];
    private Scene? _scene;
    private int _version = -1;

    public static SceneDrawList For(Scene scene)
    {
        var list = scene.DrawList ??= new SceneDrawList();
        if (list._version != scene.StructureVersion) list.Rebuild(scene);
        return list;
    }

    public List<Renderer> Renderers => _renderers;

    public List<Camera> Cameras => _cameras;

    /// <summary>One entry per renderer, in the order of <see cref="Renderers"/>.</summary>
    public DrawEntry[] Entries => _entries;

    /// <summary>Copies the renderer's draw state into its entry again; a stale list is rebuilt before use anyway.</summary>
    public void Refresh(Renderer r)
    {
        if (_scene is null || _version != _scene.StructureVersion) return;
        int i = r.DrawIndex;
        if ((uint)i < (uint)_renderers.Count && _renderers[i] == r) r.FillDrawEntry(ref _entries[i]);
    }

    private void Rebuild(Scene scene)
    {
        // Renderers that left keep their old index; Refresh checks the entry is still theirs.
        _renderers.Clear();
        _cameras.Clear();
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].Transform);
        if (_entries.Length < _renderers.Count) _entries = new DrawEntry[Math.Max(_renderers.Count, _entries.Length * 2)];
        else Array.Clear(_entries, _renderers.Count, _entries.Length - _renderers.Count);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            r.DrawList = this;
            r.DrawIndex = i;
            r.FillDrawEntry(ref _entries[i]);
        }
        _scene = scene;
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
