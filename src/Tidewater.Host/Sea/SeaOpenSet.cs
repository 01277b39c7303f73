using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewater.Host.Sea;

/// <summary>
/// The open set of the sea search. Entries sit in slots of an insertion-ordered table: a new entry takes
/// the slot freed most recently, or one past the last; the smallest value wins, the lowest slot breaking
/// ties — the same choice a first-to-last scan that keeps the first minimum makes. (value, slot) keys
/// packed into one 64-bit number live in a four-way heap (half the levels of a binary one), except the
/// smallest key added since the last removal, which waits beside it: in a search that heads for its goal
/// that entry is usually the next one out, and then it never goes through the heap. Nothing is allocated
/// once the arrays have grown.
/// </summary>
internal sealed class SeaOpenSet
{
    /// <summary>What a slot holds: the item (a cell index) and its cost so far.</summary>
    private struct Slot
    {
        public int Item, Cost;
    }

    // No key reaches it: values above int.MaxValue or slots past uint.MaxValue do not exist.
    private const long NoKey = long.MaxValue;

    private long[] heap = new long[64];
    private int heapCount;
    private long waiting = NoKey;
    private Slot[] slots = new Slot[64];
    private int slotCount;
    private int[] freed = new int[64];
    private int freedCount;

    public int Count => waiting == NoKey ? heapCount : heapCount + 1;

    public void Clear()
    {
        heapCount = 0;
        waiting = NoKey;
        freedCount = 0;
        slotCount = 0;
    }

    public void Add(int item, int value) => Add(item, 0, value);

    /// <summary>Adds an item with its cost, so taking it out needs no lookup.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int item, int cost, int value)
    {
        int slot;
        if (freedCount > 0)
        {
            slot = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(freed), --freedCount);
        }
        else
        {
            slot = slotCount++;
            if (slot == slots.Length)
                Array.Resize(ref slots, slot * 2);
        }
        ref var s = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), slot);
        s.Item = item;
        s.Cost = cost;
        // The value signed in the high half orders any int right (slots never reach the sign of the low half).
        var key = ((long)value << 32) | (uint)slot;
        if (key < waiting)
            (key, waiting) = (waiting, key);
        if (key != NoKey)
            Push(key);
    }

    private void Push(long key)
    {
        if (heapCount == heap.Length)
            Array.Resize(ref heap, heapCount * 2);
        ref var h = ref MemoryMarshal.GetArrayDataReference(heap);
        var i = heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 2;
            var p = Unsafe.Add(ref h, parent);
            if (p <= key)
                break;
            Unsafe.Add(ref h, i) = p;
            i = parent;
        }
        Unsafe.Add(ref h, i) = key;
    }

    /// <summary>Removes the entry with the smallest value (lowest slot on ties) and returns its item.</summary>
    public int RemoveMin() => RemoveMin(out _);

    /// <summary>As <see cref="RemoveMin()"/>, with the cost the item was added with. The set must not be empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int RemoveMin(out int cost)
    {
        long top;
        if (waiting != NoKey && (heapCount == 0 || waiting < heap[0]))
        {
            top = waiting;
            waiting = NoKey;
        }
        else if (heapCount > 0)
        {
            top = Pop();
        }
        else
        {
            throw new InvalidOperationException("the open set is empty");
        }
        var slot = (int)(uint)top;
        if (freedCount == freed.Length)
            Array.Resize(ref freed, freedCount * 2);
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(freed), freedCount++) = slot;
        ref var s = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), slot);
        cost = s.Cost;
        return s.Item;
    }

    private long Pop()
    {
        ref var h = ref MemoryMarshal.GetArrayDataReference(heap);
        var top = h;
        var n = --heapCount;
        var last = Unsafe.Add(ref h, n);
        var i = 0;
        while (true)
        {
            var first = 4 * i + 1;
            if (first >= n)
                break;
            // The smallest of up to four children; with all four present, picked without branches (the
            // comparisons are coin flips a predictor would miss half the time).
            int child;
            long best;
            if (first + 3 < n)
            {
                ref var c = ref Unsafe.Add(ref h, first);
                long k0 = c, k1 = Unsafe.Add(ref c, 1), k2 = Unsafe.Add(ref c, 2), k3 = Unsafe.Add(ref c, 3);
                var low = k1 < k0 ? 1 : 0;
                var lowKey = Math.Min(k0, k1);
                var high = k3 < k2 ? 3 : 2;
                var highKey = Math.Min(k2, k3);
                child = first + (highKey < lowKey ? high : low);
                best = Math.Min(lowKey, highKey);
            }
            else
            {
                child = first;
                best = Unsafe.Add(ref h, first);
                for (var c = first + 1; c < n; c++)
                {
                    var k = Unsafe.Add(ref h, c);
                    if (k < best)
                    {
                        best = k;
                        child = c;
                    }
                }
            }
            if (best >= last)
                break;
            Unsafe.Add(ref h, i) = best;
            i = child;
        }
        if (n > 0)
            Unsafe.Add(ref h, i) = last;
        return top;
    }
}
