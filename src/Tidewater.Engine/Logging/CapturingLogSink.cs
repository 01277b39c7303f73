namespace Tidewater.Engine.Logging;

/// <summary>
/// Keeps entries in memory so tests can assert on what was logged. <see cref="Attach"/> captures only the
/// lines written by the calling test's own flow of execution (including threads, tasks and timers it
/// starts, which inherit that flow), so tests running in parallel do not see each other's lines;
/// <see cref="AttachGlobal"/> captures everything. Dispose detaches the sink.
/// </summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    // Set to true in the creating flow; execution contexts that did not inherit it read false.
    private readonly AsyncLocal<bool>? _flowMarker;

    /// <summary>A sink that keeps every entry it is given; attach it with <see cref="Log.AddSink"/>.</summary>
    public CapturingLogSink()
        : this(currentFlowOnly: false)
    {
    }

    private CapturingLogSink(bool currentFlowOnly)
    {
        if (currentFlowOnly)
        {
            _flowMarker = new AsyncLocal<bool> { Value = true };
        }
    }

    /// <summary>True when only the creating flow's lines are kept.</summary>
    public bool CurrentFlowOnly => _flowMarker is not null;

    /// <summary>A snapshot of the captured entries in the order they were written.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>
    /// Creates a sink that keeps the lines of the calling flow and attaches it. Call it from the test method
    /// itself (not from a constructor or fixture, which may run in another flow).
    /// </summary>
    public static CapturingLogSink Attach()
    {
        var sink = new CapturingLogSink(currentFlowOnly: true);
        Log.AddSink(sink);
        return sink;
    }

    /// <summary>Creates a sink that keeps every line from every thread and attaches it.</summary>
    public static CapturingLogSink AttachGlobal()
    {
        var sink = new CapturingLogSink(currentFlowOnly: false);
        Log.AddSink(sink);
        return sink;
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (_flowMarker is not null && !_flowMarker.Value)
        {
            return;
        }

        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>True when an entry of <paramref name="level"/> contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(LogLevel level, string text) => Count(level, text) > 0;

    /// <summary>Number of entries of <paramref name="level"/>.</summary>
    public int Count(LogLevel level)
    {
        lock (_gate)
        {
            return _entries.Count(e => e.Level == level);
        }
    }

    /// <summary>Number of entries of <paramref name="level"/> containing <paramref name="text"/> (ordinal).</summary>
    public int Count(LogLevel level, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            return _entries.Count(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Forgets the captured entries.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    /// <summary>Detaches the sink from <see cref="Log"/>; the captured entries stay readable.</summary>
    public void Dispose() => Log.RemoveSink(this);
}
