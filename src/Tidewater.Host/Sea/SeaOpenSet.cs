namespace Tidewater.Host.Sea;

/// <summary>
/// The open set of the sea search. Entries sit in slots of an insertion-ordered table: a new entry takes
/// the slot freed most recently, or one past the last; the smallest value wins, the lowest slot breaking
/// ties — the same choice a first-to-last scan that keeps the first minimum makes. A binary heap keyed by
/// (value, slot) finds it in logarithmic time. Nothing is allocated once the arrays have grown.
/// </summary>
internal sealed class SeaOpenSet
{
    private int[] heapSlot = new int[64];
    private int heapCount;
    private int[] slotValue = new int[64];
    private int[] slotItem = new int[64];
    private int[] freed = new int[64];
    private int freedCount;
    private int slotCount;

    public int Count => heapCount;

    public void Clear()
    {
        heapCount = 0;
        freedCount = 0;
        slotCount = 0;
    }

    public void Add(int item, int value)
    {
        int slot;
        if (freedCount > 0)
        {
            slot = freed[--freedCount];
        }
        else
        {
            slot = slotCount++;
            if (slot == slotValue.Length)
            {
                Array.Resize(ref slotValue, slot * 2);
                Array.Resize(ref slotItem, slot * 2);
            }
        }
        slotValue[slot] = value;
        slotItem[slot] = item;
        if (heapCount == heapSlot.Length)
            Array.Resize(ref heapSlot, heapCount * 2);
        var i = heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Before(slot, heapSlot[parent]))
                break;
            heapSlot[i] = heapSlot[parent];
            i = parent;
        }
        heapSlot[i] = slot;
    }

    /// <summary>Removes the entry with the smallest value (lowest slot on ties) and returns its item.</summary>
    public int RemoveMin()
    {
        var top = heapSlot[0];
        var last = heapSlot[--heapCount];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= heapCount)
                break;
            if (child + 1 < heapCount && Before(heapSlot[child + 1], heapSlot[child]))
                child++;
            if (!Before(heapSlot[child], last))
                break;
            heapSlot[i] = heapSlot[child];
            i = child;
        }
        if (heapCount > 0)
            heapSlot[i] = last;
        if (freedCount == freed.Length)
            Array.Resize(ref freed, freedCount * 2);
        freed[freedCount++] = top;
        return slotItem[top];
    }

    private bool Before(int a, int b) => slotValue[a] < slotValue[b] || (slotValue[a] == slotValue[b] && a < b);
}
