namespace Tidewater.Fuzz;

/// <summary>Splits a stream into chunk sizes the way a slow or bursty network would. The sizes depend only
/// on the stream's length, so a saved input replays the same way.</summary>
internal static class Chunking
{
    public static List<int> Sizes(int length)
    {
        var sizes = new List<int>();
        var state = (uint)length * 2654435761u | 1;
        var left = length;
        while (left > 0)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // mostly tiny pieces (split headers), now and then a large one
            var size = (state & 7) == 0 ? (int)(state >> 8) % 4096 + 1 : (int)(state >> 8) % 7 + 1;
            size = Math.Min(size, left);
            sizes.Add(size);
            left -= size;
        }
        return sizes;
    }
}
