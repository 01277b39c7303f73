namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// Builds a tree of scene objects with no hook running until <see cref="Finish"/>: the way copies and
/// templates come into the scene fully formed, with every field and reference set before Awake.
/// </summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> _created = new();
    private readonly Scene _scene;
    private bool _done;

    public SceneBuilder(Scene? scene = null) => _scene = scene ?? Scene.Active;

    /// <summary>A new object, inert until Finish; under <paramref name="parent"/> when given.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        CheckOpen();
        var o = new SceneObject(name, _scene, held: true);
        _created.Add(o);
        parent?.Transform.AttachClonedChild(o.Transform);
        return o;
    }

    /// <summary>Adds a component without running its hooks yet.</summary>
    public Component Add(SceneObject target, Type type)
    {
        CheckOpen();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        target.AddClonedComponent(c);
        return c;
    }

    public T Add<T>(SceneObject target) where T : Component, new() => (T)Add(target, typeof(T));

    /// <summary>Places <paramref name="root"/> and lets every built object come alive, hooks in tree order.</summary>
    public SceneObject Finish(SceneObject root, Transform? parent = null, bool worldPositionStays = false)
    {
        CheckOpen();
        _done = true;
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        foreach (var o in _created) o.ClearHeld();
        foreach (var o in _created)
            if (o.Transform.Parent is null || !_created.Contains(o.Transform.Parent.SceneObject) || o == root)
                o.RefreshActiveInHierarchy();
        return root;
    }

    /// <summary>Drops everything built so far without running any hook (a template that failed half-way).</summary>
    public void Abandon()
    {
        if (_done) return;
        _done = true;
        foreach (var o in _created) if (o.Transform.Parent is null) EngineObject.DestroyImmediate(o);
    }

    private void CheckOpen()
    {
        if (_done) throw new InvalidOperationException("this builder has already finished");
    }
}
