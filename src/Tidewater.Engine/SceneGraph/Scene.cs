using Tidewater.Engine.Routines;

namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// The set of live scene objects: their roots, the behaviours the loop calls, their routines,
/// and the objects waiting for end-of-frame destruction. One scene is active at a time; new
/// objects join it.
/// </summary>
public sealed class Scene
{
    private static Scene? s_active;
    private readonly List<SceneObject> _roots = new();
    private readonly List<EngineObject> _destroyQueue = new();

    public Scene(string name = "Main") => Name = name;

    /// <summary>The scene new objects join and the static finders search; created on first use.</summary>
    public static Scene Active
    {
        get => s_active ??= new Scene();
        set => s_active = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Name { get; private set; }

    internal SceneLifecycle Lifecycle { get; } = new();

    internal RoutineScheduler Routines { get; } = new();

    /// <summary>The placements of this scene's transforms, one slot each.</summary>
    internal TransformStore Transforms { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    // The live list, for walks that run no outside code (the render gather) and must not allocate.
    internal List<SceneObject> RootList => _roots;

    /// <summary>
    /// Bumped whenever the tree's shape or an object's component list changes, so walks that cache the
    /// scene order (the render gather) know when to walk again.
    /// </summary>
    internal int StructureVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;

    /// <summary>The scene's renderers and cameras in scene order, kept by the render gather.</summary>
    internal Rendering.SceneDrawList? DrawList { get; set; }

    internal void AddRoot(SceneObject o)
    {
        if (_roots.Contains(o)) return;
        _roots.Add(o);
        StructureVersion++;
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (_roots.Remove(o)) StructureVersion++;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        StructureVersion++;
    }

    /// <summary>
    /// Replaces the scene's content: every root not marked to survive scene loads is destroyed now.
    /// </summary>
    public void Load(string name)
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurviveSceneLoads) EngineObject.DestroyImmediate(root);
        Name = name;
    }

    // ---- finders ----

    /// <summary>An active object by name, or by path ("/root/child" from a root, "a/b" anywhere).</summary>
    public SceneObject? Find(string pathOrName)
    {
        if (string.IsNullOrEmpty(pathOrName)) return null;
        if (pathOrName[0] == '/')
        {
            var rest = pathOrName[1..];
            int slash = rest.IndexOf('/');
            string rootName = slash < 0 ? rest : rest[..slash];
            foreach (var r in _roots)
            {
                if (r.Name != rootName) continue;
                var t = slash < 0 ? r.Transform : r.Transform.Find(rest[(slash + 1)..]);
                if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        int cut = pathOrName.IndexOf('/');
        string first = cut < 0 ? pathOrName : pathOrName[..cut];
        foreach (var o in Walk())
        {
            if (o.Name != first || !o.ActiveInHierarchy) continue;
            if (cut < 0) return o;
            var t = o.Transform.Find(pathOrName[(cut + 1)..]);
            if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Walk())
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public SceneObject[] FindObjectsWithTag(string tag) =>
        Walk().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToArray();

    /// <summary>Every active component of type <typeparamref name="T"/> in the scene.</summary>
    public T[] FindObjectsOfType<T>() where T : class =>
        Walk().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()).ToArray();

    /// <summary>Every live object, depth first in sibling order.</summary>
    public IEnumerable<SceneObject> Walk()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.IsAlive) continue;
            yield return t.SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject o)
    {
        if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o);
    }

    /// <summary>Destroys what was queued during the frame; objects queued by OnDestroy go in the same pass.</summary>
    public void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
            if (_destroyQueue[i].IsAlive) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
        Lifecycle.Compact();
    }
}
