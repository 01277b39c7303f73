namespace Tidewater.Engine.Rendering;

/// <summary>
/// One camera's draw items and the scratch to sort them, kept between frames. A frame has few distinct
/// (sorting order, render queue) keys, so the sort counts items per key and places them in one pass,
/// which keeps scene order inside a key (stable) and costs time linear in the items; with many distinct
/// keys it falls back to a comparison sort that breaks ties by scene index.
/// </summary>
internal sealed class SortBuffers
{
    private const int MaxBuckets = 64;

    private readonly long[] _keys = new long[MaxBuckets];
    private readonly int[] _starts = new int[MaxBuckets];
    private SortItem[] _items = [];
    private SortItem[] _sorted = [];
    private byte[] _bucketOf = [];

    /// <summary>The items as gathered (valid for the count the caller filled).</summary>
    public SortItem[] Items => _items;

    /// <summary>The commands the items name by complement (see <see cref="SortItem.Draw"/>).</summary>
    public List<DrawCommand> Commands { get; } = new();

    /// <summary>Keeps <paramref name="command"/> for this pass; returns the item's draw value naming it.</summary>
    public int AddCommand(DrawCommand command)
    {
        Commands.Add(command);
        return ~(Commands.Count - 1);
    }

    public void Reserve(int size)
    {
        if (_items.Length >= size) return;
        int n = Math.Max(size, _items.Length * 2);
        _items = new SortItem[n];
        _sorted = new SortItem[n];
        _bucketOf = new byte[n];
    }

    /// <summary>The first <paramref name="count"/> items in draw order; returns the array holding them.</summary>
    public SortItem[] SortStable(int count)
    {
        int buckets = 0, last = -1;
        for (int i = 0; i < count; i++)
        {
            long key = _items[i].Key;
            int b = last >= 0 && _keys[last] == key ? last : Find(key, buckets);
            if (b < 0)
            {
                if (buckets == MaxBuckets)
                {
                    _items.AsSpan(0, count).Sort(default(SortItem.Comparer));
                    return _items;
                }
                b = buckets;
                _keys[buckets++] = key;
            }
            _bucketOf[i] = (byte)b;
            last = b;
        }

        // Bucket start = number of items whose key is smaller.
        Span<int> counts = stackalloc int[MaxBuckets];
        counts.Clear();
        for (int i = 0; i < count; i++) counts[_bucketOf[i]]++;
        for (int b = 0; b < buckets; b++)
        {
            int start = 0;
            for (int o = 0; o < buckets; o++)
                if (_keys[o] < _keys[b]) start += counts[o];
            _starts[b] = start;
        }
        for (int i = 0; i < count; i++) _sorted[_starts[_bucketOf[i]]++] = _items[i];
        return _sorted;
    }

    /// <summary>Drops the command references of the pass (items hold none).</summary>
    public void Clear() => Commands.Clear();

    private int Find(long key, int buckets)
    {
        for (int b = 0; b < buckets; b++)
            if (_keys[b] == key) return b;
        return -1;
    }
}
