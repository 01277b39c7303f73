namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// A node of the scene: a name, tag and layer, an active switch, a transform and components.
/// New objects become roots of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    // Held objects are being built by Instantiate or a template: they read as inactive until released,
    // so no hook runs on a half-copied tree.
    private bool _held;

    public SceneObject(string name = "New Object") : this(name, Scene.Active, held: false) { }

    internal SceneObject(string name, Scene scene, bool held)
    {
        Name = name;
        Scene = scene;
        _held = held;
        Transform = new Transform(scene.Transforms);
        Transform.Attach(this);
        _components.Add(Transform);
        scene.AddRoot(this);
        _activeInHierarchy = !held;
    }

    /// <summary>The scene this object lives in.</summary>
    public Scene Scene { get; }

    public Transform Transform { get; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Render and physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            _layer = value;
        }
    }

    /// <summary>Kept when the scene is replaced (only meaningful on root objects).</summary>
    public bool SurviveSceneLoads { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    // The live list, for walks that run no outside code and must not box an enumerator per object.
    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (!IsAlive || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void ClearHeld() => _held = false;

    /// <summary>Recomputes the hierarchy state after a change of the switch or of the parent, running hooks.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = IsAlive && !_held && _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        var lifecycle = Scene.Lifecycle;
        // Hooks may add or remove components and children, so walk copies.
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAlive || c.SceneObject != this) continue;
            if (_activeInHierarchy != now) return; // a hook switched us back; that call did the rest
            if (now) lifecycle.Activate(b);
            else lifecycle.Disable(b);
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.RefreshActiveInHierarchy();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("every scene object already has its Transform", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component by its type name (short or full); null with no such component type.</summary>
    public Component? AddComponent(string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        return type is null ? null : AddComponent(type);
    }

    private Component AddComponentInstance(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add a component to destroyed object \"{Name}\"");
        c.Attach(this);
        _components.Add(c);
        Scene.StructureChanged();
        c.OnAttached();
        if (c is Behaviour b && _activeInHierarchy) Scene.Lifecycle.Activate(b);
        return c;
    }

    /// <summary>Adds a component during Instantiate: no hooks, the held tree is released afterwards.</summary>
    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        Scene.StructureChanged();
        c.OnAttached();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (!c.IsAlive) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Removes a component now: OnDisable and OnDestroy run first.</summary>
    internal void RemoveComponentNow(Component c)
    {
        if (!_components.Contains(c)) return;
        if (c is Behaviour b) Scene.Lifecycle.Teardown(b);
        _components.Remove(c);
        Scene.StructureChanged();
        c.OnRemoved();
        c.MarkDestroyed();
    }

    // ---- static finders over the active scene ----

    /// <summary>
    /// Finds an active object by name, or by path: "/root/child" starts at a root, "a/b" matches anywhere.
    /// </summary>
    public static SceneObject? Find(string pathOrName) => Scene.Active.Find(pathOrName);

    public static SceneObject? FindWithTag(string tag) => Scene.Active.FindWithTag(tag);

    public static SceneObject[] FindObjectsWithTag(string tag) => Scene.Active.FindObjectsWithTag(tag);

    /// <summary>Deep copy of <paramref name="original"/> and its children, placed under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Copies the object that holds <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        ObjectCloner.Clone(original.SceneObject, parent, worldPositionStays, out var map);
        return (T)map.Resolve(original)!;
    }

    // ---- destruction ----

    protected override void RequestDestroy() => Scene.QueueDestroy(this);

    protected internal override void DestroyNow()
    {
        if (!IsAlive) return;
        // Hooks first, over the whole subtree, while everything is still reachable.
        Teardown();
        Transform.DetachFromParentForDestroy();
        Scene.RemoveRoot(this);
        MarkSubtreeDestroyed();
    }

    private void Teardown()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.Teardown();
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b && b.IsAlive) Scene.Lifecycle.Teardown(b);
        }
    }

    private void MarkSubtreeDestroyed()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.MarkSubtreeDestroyed();
        foreach (var c in _components)
        {
            c.OnRemoved();
            c.MarkDestroyed();
        }
        _activeInHierarchy = false;
        MarkDestroyed();
        Scene.StructureChanged();
    }
}
