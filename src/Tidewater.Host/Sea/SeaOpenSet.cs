namespace Tidewater.Host.Sea;

/// <summary>
/// The open set of the sea search. Entries sit in slots of an insertion-ordered table: a new entry takes
/// the slot freed most recently, or one past the last; the smallest value wins, the lowest slot breaking
/// ties — the same choice a first-to-last scan that keeps the first minimum makes. A binary heap of
/// (value, slot) keys packed into one 64-bit number finds it in logarithmic time. Nothing is allocated
/// once the arrays have grown.
/// </summary>
internal sealed class SeaOpenSet
{
    private long[] heap = new long[64];
    private int heapCount;
    private int[] slotItem = new int[64];
    private int[] slotX = new int[64];
    private int[] slotY = new int[64];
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

    public void Add(int item, int value) => Add(item, 0, 0, value);

    /// <summary>Adds an item with the cell it stands for, so taking it out needs no division.</summary>
    public void Add(int item, int x, int y, int value)
    {
        int slot;
        if (freedCount > 0)
        {
            slot = freed[--freedCount];
        }
        else
        {
            slot = slotCount++;
            if (slot == slotItem.Length)
            {
                Array.Resize(ref slotItem, slot * 2);
                Array.Resize(ref slotX, slot * 2);
                Array.Resize(ref slotY, slot * 2);
            }
        }
        slotItem[slot] = item;
        slotX[slot] = x;
        slotY[slot] = y;
        // Values are costs plus estimates, never negative; the sign bit is flipped so any int orders right.
        var key = ((long)(value ^ int.MinValue) << 32) | (uint)slot;
        if (heapCount == heap.Length)
            Array.Resize(ref heap, heapCount * 2);
        var h = heap;
        var i = heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (h[parent] <= key)
                break;
            h[i] = h[parent];
            i = parent;
        }
        h[i] = key;
    }

    /// <summary>Removes the entry with the smallest value (lowest slot on ties) and returns its item.</summary>
    public int RemoveMin() => RemoveMin(out _, out _);

    /// <summary>As <see cref="RemoveMin()"/>, with the cell the item was added with.</summary>
    public int RemoveMin(out int x, out int y)
    {
        var h = heap;
        var top = h[0];
        var last = h[--heapCount];
        var n = heapCount;
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= n)
                break;
            if (child + 1 < n && h[child + 1] < h[child])
                child++;
            if (h[child] >= last)
                break;
            h[i] = h[child];
            i = child;
        }
        if (n > 0)
            h[i] = last;
        var slot = (int)(uint)top;
        if (freedCount == freed.Length)
            Array.Resize(ref freed, freedCount * 2);
        freed[freedCount++] = slot;
        x = slotX[slot];
        y = slotY[slot];
        return slotItem[slot];
    }
}
