namespace Tidewater.Engine.SceneGraph;

/// <summary>A piece of behaviour or data attached to one scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    // Held directly: per-frame code reads the placement of thousands of components, one hop fewer each.
    private Transform? _transform;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => _transform ?? SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner is not null) _owner.Name = value; }
    }

    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        _transform = owner.Transform;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    protected override void RequestDestroy()
    {
        if (this is Transform) throw new InvalidOperationException("a Transform goes only with its scene object; destroy the object instead");
        if (_owner is null) { DestroyNow(); return; }
        _owner.Scene.QueueDestroy(this);
    }

    protected internal override void DestroyNow()
    {
        if (!IsAlive) return;
        if (this is Transform) throw new InvalidOperationException("a Transform goes only with its scene object; destroy the object instead");
        if (_owner is null) { MarkDestroyed(); return; }
        _owner.RemoveComponentNow(this);
    }

    /// <summary>
    /// Called once when the component leaves the scene (removed, or its object destroyed), after the
    /// behaviour hooks. Engine components release what they registered with engine systems here.
    /// </summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>Called once after the component is attached, before any behaviour hook.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>
    /// Copies stored state from <paramref name="source"/> into this fresh component during Instantiate.
    /// The default copies public and <see cref="TemplateFieldAttribute"/> fields, remapping references into the copied tree.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => ComponentFields.Copy(source, this, map);
}
