using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// The placements of every transform of one scene in one flat block, a slot per transform (kept by the
/// transform, reused after it is destroyed). Main thread only, like the scene itself. The block grows by
/// doubling, so nobody keeps a reference to a node across code that may create a transform.
/// </summary>
internal sealed class TransformStore
{
    private const int NodeSize = 128;
    private const int LineSize = 64;
    // A scene's store is one long-lived block, pinned so its nodes can start on cache lines; the one-slot
    // stores of destroyed transforms are many and small, so they stay ordinary movable arrays.
    private const int AlignedFrom = 16;

    private byte[] _bytes;
    private int _base;
    private int _capacity;
    private int _used;
    private int[] _free = [];
    private int _freeCount;

    public TransformStore(int capacity = 64)
    {
        _capacity = Math.Max(1, capacity);
        _bytes = NewBlock(_capacity, out _base);
    }

    /// <summary>Slots in use.</summary>
    public int Count => _used - _freeCount;

    /// <summary>The node of <paramref name="slot"/>; only slots handed out and not released mean anything.</summary>
    public ref TransformNode Node(int slot)
    {
        if ((uint)slot >= (uint)_capacity) ThrowSlot(slot);
        return ref Unsafe.As<byte, TransformNode>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bytes), _base + slot * NodeSize));
    }

    /// <summary>A slot holding an identity placement with no parent.</summary>
    public int Allocate()
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_used == _capacity) Grow();
            slot = _used++;
        }
        Node(slot) = TransformNode.Identity;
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
    public void EnsureWorld(int slot)
    {
        ref var n = ref Node(slot);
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
            EnsureWorld(parent);
            ref var p = ref Node(parent);
            n.LocalToWorld = n.LocalMatrix() * p.LocalToWorld;
            n.WorldRotation = Quaternion.Normalize(p.WorldRotation * n.LocalRotation);
            n.WorldIsLocal = false;
        }
        n.WorldDirty = false;
    }

    private void Grow()
    {
        int capacity = _capacity * 2;
        var bytes = NewBlock(capacity, out int start);
        Buffer.BlockCopy(_bytes, _base, bytes, start, _used * NodeSize);
        _bytes = bytes;
        _base = start;
        _capacity = capacity;
    }

    // Nodes are written before they are read (Allocate), so the block needs no clearing.
    private static byte[] NewBlock(int capacity, out int start)
    {
        if (capacity < AlignedFrom)
        {
            start = 0;
            return new byte[capacity * NodeSize];
        }
        var bytes = GC.AllocateUninitializedArray<byte>(capacity * NodeSize + LineSize, pinned: true);
        long address = Marshal.UnsafeAddrOfPinnedArrayElement(bytes, 0);
        start = (int)((LineSize - (address & (LineSize - 1))) & (LineSize - 1));
        return bytes;
    }

    private static void ThrowSlot(int slot) =>
        throw new ArgumentOutOfRangeException(nameof(slot), slot, "no such transform slot");
}
