namespace Tidewater.Engine.Rendering;

/// <summary>
/// A camera's draw with its sort key (sorting order, then render queue) and scene index: a command, or when
/// <see cref="Command"/> is null the sprite quad at <see cref="Quad"/> of the frame's quad buffer.
/// </summary>
internal readonly record struct SortItem(long Key, int Index, DrawCommand? Command, int Quad)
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
