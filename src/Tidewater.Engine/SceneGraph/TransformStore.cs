using System.Numerics;

namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// The placements of every transform of one scene in one flat array, a slot per transform (kept by the
/// transform, reused after it is destroyed). Main thread only, like the scene itself. The array grows by
/// doubling, so nobody keeps a reference into it across code that may create a transform.
/// </summary>
internal sealed class TransformStore
{
    private TransformNode[] _nodes;
    private int _used;
    private int[] _free = [];
    private int _freeCount;

    public TransformStore(int capacity = 64) => _nodes = new TransformNode[Math.Max(1, capacity)];

    /// <summary>The nodes; only slots handed out and not released mean anything.</summary>
    public TransformNode[] Nodes => _nodes;

    /// <summary>Slots in use.</summary>
    public int Count => _used - _freeCount;

    /// <summary>A slot holding an identity placement with no parent.</summary>
    public int Allocate()
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_used == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            slot = _used++;
        }
        _nodes[slot] = TransformNode.Identity;
        return slot;
    }

    public void Release(int slot)
    {
        if (_freeCount == _free.Length) Array.Resize(ref _free, Math.Max(16, _free.Length * 2));
        _free[_freeCount++] = slot;
    }

    /// <summary>
    /// Brings the world values of <paramref name="slot"/> and its dirty ancestors up to date by parent slot,
    /// without visiting any transform object. Slots must be live and parented within this store.
    /// </summary>
    public static void EnsureWorld(TransformNode[] nodes, int slot)
    {
        ref var n = ref nodes[slot];
        if (!n.WorldDirty) return;
        int parent = n.Parent;
        if (parent < 0)
        {
            n.LocalToWorld = n.LocalMatrix();
            n.WorldRotation = n.LocalRotation;
            n.WorldIsLocal = true;
        }
        else
        {
            EnsureWorld(nodes, parent);
            ref var p = ref nodes[parent];
            n.LocalToWorld = n.LocalMatrix() * p.LocalToWorld;
            n.WorldRotation = Quaternion.Normalize(p.WorldRotation * n.LocalRotation);
            n.WorldIsLocal = false;
        }
        n.WorldDirty = false;
    }
}
