using System.Diagnostics;

namespace Tidewater.Lua.Bridge;

/// <summary>
/// Opt-in counters per host function Lua calls (the developer console's bridge page): calls, total time and
/// bytes allocated on the calling thread. Off, the dispatcher pays one static test per call. Main thread only,
/// as every Lua call is.
/// </summary>
public static class BridgeStatistics
{
    /// <summary>One host function's figures.</summary>
    public sealed class Entry(string name)
    {
        public string Name { get; } = name;

        public long Calls { get; internal set; }

        public long Ticks { get; internal set; }

        public long AllocatedBytes { get; internal set; }

        /// <summary>Total time in the function.</summary>
        public TimeSpan Time => TimeSpan.FromSeconds(Ticks / (double)Stopwatch.Frequency);
    }

    private static readonly Dictionary<object, Entry> s_entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Counting on or off (off at start).</summary>
    public static bool Enabled;

    /// <summary>The figures so far, most time first.</summary>
    public static List<Entry> Snapshot() => s_entries.Values.OrderByDescending(e => e.Ticks).ToList();

    /// <summary>Forgets every figure.</summary>
    public static void Reset() => s_entries.Clear();

    // Counts around one call; exceptions go on to the dispatcher as they would without counting.
    internal static int Invoke(LuaCallback cb, IntPtr L)
    {
        if (!s_entries.TryGetValue(cb, out var e))
            s_entries[cb] = e = new Entry(cb.Name);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        try
        {
            return cb.Invoke(L);
        }
        finally
        {
            e.Ticks += Stopwatch.GetTimestamp() - start;
            e.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            e.Calls++;
        }
    }
}
