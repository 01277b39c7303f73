namespace Tidewater.Engine.SceneGraph;

/// <summary>
/// The behaviours one loop phase calls, in enable order. Removal leaves a hole so a phase can keep
/// walking while hooks enable and disable others; holes are squeezed out at the end of the frame.
/// </summary>
internal sealed class BehaviourList(int slotKind)
{
    private readonly List<Behaviour?> _items = new();
    private int _holes;

    public int Count => _items.Count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        slot = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            Slot(b) = w;
            _items[w++] = b;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    private ref int Slot(Behaviour b)
    {
        switch (slotKind)
        {
            case 0: return ref b.UpdateSlot;
            case 1: return ref b.LateSlot;
            default: return ref b.FixedSlot;
        }
    }
}
