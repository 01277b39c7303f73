using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewater.Host.Sea;

/// <summary>
/// The open set of the sea search. Entries sit in slots of an insertion-ordered table: a new entry takes
/// the slot freed most recently, or one past the last; the smallest value wins, the lowest slot breaking
/// ties — the same choice a first-to-last scan that keeps the first minimum makes. Values are small
/// non-negative integers (a cost plus an estimate inside the search's box), so each value has a bucket:
/// a list of its slots in ascending order, which hands out its lowest slot at once. A search's values
/// hardly spread (a step changes one by −1 to +3 from the cell it leaves), so the lowest non-empty bucket
/// is found by stepping up from the last one, and buckets hold a handful of entries at most; a new slot
/// past the last goes to a bucket's tail, and only a reused slot walks its bucket. Nothing is allocated
/// once the arrays have grown.
/// </summary>
internal sealed class SeaOpenSet
{
    /// <summary>What a slot holds: the item (a cell index), its cell, its cost so far, and the next slot of its bucket.</summary>
    private struct Slot
    {
        public int Item, X, Y, Cost;

        // The next slot of the same bucket plus one; 0 ends the bucket.
        public int Next;
    }

    /// <summary>First and last slot of a bucket, each plus one; 0 when the bucket is empty.</summary>
    private struct Bucket
    {
        public int Head, Tail;
    }

    private Slot[] slots = new Slot[64];
    private int slotCount;
    private int[] freed = new int[64];
    private int freedCount;
    private Bucket[] buckets = new Bucket[256];
    // No bucket below lowest holds an entry; none above highest was used since the last clear.
    private int lowest = int.MaxValue;
    private int highest = -1;

    public int Count { get; private set; }

    public void Clear()
    {
        if (highest >= lowest)
            Array.Clear(buckets, lowest, highest - lowest + 1);
        lowest = int.MaxValue;
        highest = -1;
        Count = 0;
        freedCount = 0;
        slotCount = 0;
    }

    /// <summary>Adds an item with the cell it stands for and its cost, so taking it out needs no lookup. <paramref name="value"/> must not be negative.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int item, int x, int y, int cost, int value)
    {
        if ((uint)value >= (uint)buckets.Length)
            Grow(value);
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
        ref var first = ref MemoryMarshal.GetArrayDataReference(slots);
        ref var s = ref Unsafe.Add(ref first, slot);
        s.Item = item;
        s.X = x;
        s.Y = y;
        s.Cost = cost;
        ref var b = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buckets), value);
        var key = slot + 1;
        if (b.Tail < key)
        {
            // Past the last slot of the bucket (or the bucket was empty): the common case.
            s.Next = 0;
            if (b.Tail == 0)
                b.Head = key;
            else
                Unsafe.Add(ref first, b.Tail - 1).Next = key;
            b.Tail = key;
        }
        else if (key < b.Head)
        {
            s.Next = b.Head;
            b.Head = key;
        }
        else
        {
            // A reused slot between the head and the tail: walk to its place.
            var at = b.Head;
            ref var prev = ref Unsafe.Add(ref first, at - 1);
            while (prev.Next < key)
                prev = ref Unsafe.Add(ref first, prev.Next - 1);
            s.Next = prev.Next;
            prev.Next = key;
        }
        if (value < lowest)
            lowest = value;
        if (value > highest)
            highest = value;
        Count++;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int value)
    {
        if (value < 0)
            throw new ArgumentOutOfRangeException(nameof(value), value, "open-set values are not negative");
        Array.Resize(ref buckets, (int)Math.Min(Array.MaxLength, Math.Max(2L * buckets.Length, value + 1L)));
    }

    /// <summary>As <see cref="RemoveMin(out int, out int, out int)"/>, without the cost.</summary>
    public int RemoveMin(out int x, out int y) => RemoveMin(out x, out y, out _);

    /// <summary>Removes the entry with the smallest value (lowest slot on ties) and returns its item, cell and cost. The set must not be empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int RemoveMin(out int x, out int y, out int cost)
    {
        if (Count == 0)
            throw new InvalidOperationException("the open set is empty");
        ref var bucket0 = ref MemoryMarshal.GetArrayDataReference(buckets);
        var v = lowest;
        while (Unsafe.Add(ref bucket0, v).Head == 0)
            v++;
        lowest = v;
        ref var b = ref Unsafe.Add(ref bucket0, v);
        var slot = b.Head - 1;
        ref var s = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), slot);
        b.Head = s.Next;
        if (s.Next == 0)
            b.Tail = 0;
        Count--;
        if (freedCount == freed.Length)
            Array.Resize(ref freed, freedCount * 2);
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(freed), freedCount++) = slot;
        x = s.X;
        y = s.Y;
        cost = s.Cost;
        return s.Item;
    }
}
