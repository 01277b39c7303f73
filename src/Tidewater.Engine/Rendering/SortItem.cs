namespace Tidewater.Engine.Rendering;

/// <summary>
/// A camera's draw with its sort key (sorting order, then render queue) and scene index. <see cref="Draw"/>
/// names the sprite quad of that index in the frame's quad buffer, or when negative (its complement) a
/// command of the sort buffers' list: no object reference, so filling and sorting items is plain copying.
/// </summary>
internal readonly record struct SortItem(long Key, int Index, int Draw)
{
    /// <summary>Sorting order in the high half, render queue (signed, made unsigned) in the low half, so one
    /// comparison of keys orders by both.</summary>
    public static long KeyOf(int sortingOrder, int renderQueue) =>
        ((long)sortingOrder << 32) | (uint)(renderQueue ^ int.MinValue);

    public readonly struct Comparer : IComparer<SortItem>
    {
        public int Compare(SortItem a, SortItem b)
        {
            int c = a.Key.CompareTo(b.Key);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }
}
