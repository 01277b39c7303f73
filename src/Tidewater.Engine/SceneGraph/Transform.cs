using System.Numerics;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// Placement of a scene object relative to its parent, and the ordered list of its children.
/// World values are cached and recomputed lazily after a change anywhere above. The values live in a
/// slot of the scene's <see cref="TransformStore"/>, so per-frame walks read one flat array.
/// </summary>
public sealed class Transform : Component
{
    // Made on the first child: most objects have none, and the frame's dirty walk then reads no list at all.
    private List<Transform>? _children;
    private static readonly List<Transform> s_noChildren = new();
    private Transform? _parent;
    // The scene's store while the object lives; a store of its own once destroyed (or before it belongs
    // to an object), so a kept reference still reads its last placement and never another's slot.
    private TransformStore _store;
    private int _slot;

    /// <summary>A transform outside any scene's store, until it is attached.</summary>
    public Transform() : this(new TransformStore(1)) { }

    internal Transform(TransformStore store)
    {
        _store = store;
        _slot = store.Allocate();
    }

    internal TransformStore Store => _store;

    internal int Slot => _slot;

    private ref TransformNode Node => ref _store.Node(_slot);

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index) => (_children ?? s_noChildren)[index];

    /// <summary>The children in order; a copy, so callers may reparent while walking it.</summary>
    public Transform[] GetChildren() => _children?.ToArray() ?? [];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    // ---- local placement ----

    public Vector3 LocalPosition
    {
        get => Node.LocalPosition;
        set
        {
            ref var n = ref Node;
            n.LocalPosition = value;
            if (!n.WorldDirty && n.WorldIsLocal && _parent is null && (_children is null || _children.Count == 0))
            {
                // A clean lone root's world matrix is its local one, and a move changes only its last row:
                // the same numbers as rebuilding it, without the rotation and scale work.
                n.M41 = value.X;
                n.M42 = value.Y;
                n.M43 = value.Z;
                return;
            }
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => Node.LocalRotation;
        set { Node.LocalRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Local rotation as Euler degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Geometry.Rotation.ToEuler(Node.LocalRotation);
        set => LocalRotation = Geometry.Rotation.FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => Node.LocalScale;
        set { Node.LocalScale = value; MarkDirty(); }
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        ref var n = ref Node;
        n.LocalPosition = position;
        n.LocalRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    // ---- world placement ----

    public Vector3 Position
    {
        get { EnsureWorld(); return Node.WorldPosition; }
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return Node.WorldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Geometry.Rotation.ToEuler(Rotation);
        set => Rotation = Geometry.Rotation.FromEuler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => _parent is null ? Node.LocalScale : _parent.LossyScale * Node.LocalScale;

    /// <summary>Local-to-world matrix in System.Numerics' row-vector convention (v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { EnsureWorld(); return Node.LocalToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            return Matrix4x4.Invert(Node.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves by <paramref name="delta"/>, in local axes unless <paramref name="worldSpace"/>.</summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) Position += delta;
        else Position += TransformDirection(delta);
    }

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Node.LocalRotation * Geometry.Rotation.FromEuler(eulerDegrees);

    private void EnsureWorld()
    {
        if (!Node.WorldDirty) return;
        if (_parent is null || _parent._store == _store)
        {
            _store.EnsureWorld(_slot);
            return;
        }
        // A destroyed transform keeps its own store but may still name a parent: ask the parent object.
        var parentWorld = _parent.LocalToWorldMatrix;
        var parentRotation = _parent.Rotation;
        ref var n = ref Node;
        n.LocalToWorld = n.LocalMatrix() * parentWorld;
        n.WorldRotation = Quaternion.Normalize(parentRotation * n.LocalRotation);
        n.WorldIsLocal = false;
        n.WorldDirty = false;
    }

    // A dirty node always has dirty descendants (a clean child implies a clean parent), so stop early.
    private void MarkDirty()
    {
        ref var n = ref Node;
        var children = _children;
        if (_parent is null && (children is null || children.Count == 0))
        {
            // A lone root: its world values are its local ones, computed now while the node is in cache
            // rather than read back by the render walk a whole scene later.
            n.LocalToWorld = n.LocalMatrix();
            n.WorldRotation = n.LocalRotation;
            n.WorldIsLocal = true;
            n.WorldDirty = false;
            return;
        }
        if (n.WorldDirty) return;
        n.WorldDirty = true;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (!parent.IsAlive) throw new InvalidOperationException("cannot parent to a destroyed transform");
            if (parent == this || parent.IsChildOf(this)) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant");
            if (parent.SceneObject.Scene != SceneObject.Scene) throw new InvalidOperationException("parent and child must live in the same scene");
        }
        Vector3 worldPos = default, lossy = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; lossy = LossyScale; }

        if (_parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        else _parent._children?.Remove(this);
        _parent = parent;
        LinkParentSlot();
        if (parent is null) SceneObject.Scene.AddRoot(SceneObject);
        else (parent._children ??= new()).Add(this);
        SceneObject.Scene.StructureChanged();

        Node.WorldDirty = false; // force the subtree walk below
        MarkDirty();
        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
            if (parent is not null)
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
            }
            else LocalScale = lossy;
        }
        SceneObject.RefreshActiveInHierarchy();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    // The store walks parents by slot; only a parent in the same store can be named that way.
    private void LinkParentSlot() =>
        Node.Parent = _parent is not null && _parent._store == _store ? _parent._slot : -1;

    /// <summary>Used while building clones: the parent link without placement or activation work.</summary>
    internal void AttachClonedChild(Transform child)
    {
        child.SceneObject.Scene.RemoveRoot(child.SceneObject);
        child._parent = this;
        child.LinkParentSlot();
        (_children ??= new()).Add(child);
        child.Node.WorldDirty = true;
        SceneObject.Scene.StructureChanged();
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is null) return;
        _parent._children?.Remove(this);
        _parent = null;
        LinkParentSlot();
        SceneObject.Scene.StructureChanged();
    }

    /// <summary>
    /// The object is gone: the placement moves into a store of its own and the scene's slot is freed for
    /// reuse. A kept reference still reads the last values (and a surviving parent link, by object).
    /// </summary>
    protected internal override void OnRemoved()
    {
        var shared = _store;
        if (shared != SceneObject.Scene.Transforms) return;
        var own = new TransformStore(1);
        int slot = own.Allocate();
        own.Node(slot) = shared.Node(_slot);
        own.Node(slot).Parent = -1;
        shared.Release(_slot);
        _store = own;
        _slot = slot;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Position among its siblings (for a root: among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is null ? SceneObject.Scene.RootIndexOf(SceneObject) : (_parent._children ?? s_noChildren).IndexOf(this);
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene.MoveRoot(SceneObject, index); return; }
        var list = _parent._children ??= new();
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneObject.Scene.StructureChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a relative path such as "a/b"; inactive children count.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children ?? s_noChildren)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        foreach (var c in GetChildren()) c.SetParent(null, worldPositionStays: true);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Transform)source;
        ref readonly var from = ref s.Node;
        ref var n = ref Node;
        n.LocalPosition = from.LocalPosition;
        n.LocalRotation = from.LocalRotation;
        n.LocalScale = from.LocalScale;
        n.WorldDirty = true;
    }
}
