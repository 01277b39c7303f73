using Tidewater.Engine.Logging;

namespace Tidewater.Host.Hosting;

/// <summary>
/// The last lines of the log, from every thread, kept in memory: what a failed wait of the headless host
/// quotes, and what its tests read. Older lines drop off once <see cref="Capacity"/> is reached.
/// </summary>
public sealed class RecentLog : ILogSink
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _entries = new();

    public RecentLog(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    /// <summary>How many lines are kept.</summary>
    public int Capacity { get; }

    /// <summary>A snapshot of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return [.. _entries];
        }
    }

    /// <summary>The kept lines as "LEVEL text", one a line.</summary>
    public string Text => string.Join("\n", Entries.Select(e => LogEntry.LevelTag(e.Level) + " " + e.Message));

    /// <summary>The last <paramref name="lines"/> lines as "LEVEL text".</summary>
    public string Tail(int lines)
    {
        var all = Entries;
        return string.Join("\n", all.Skip(Math.Max(0, all.Count - lines)).Select(e => LogEntry.LevelTag(e.Level) + " " + e.Message));
    }

    /// <summary>True when a kept line contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>The kept lines of level error.</summary>
    public IReadOnlyList<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error).ToList();

    /// <summary>Forgets the kept lines.</summary>
    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_entries.Count == Capacity) _entries.Dequeue();
            _entries.Enqueue(entry);
        }
    }
}
