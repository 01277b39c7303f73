using Tidewater.Engine.Logging;

namespace Tidewater.Host.DevConsole;

/// <summary>
/// The console's live log: the newest <see cref="Capacity"/> entries, each cut at <see cref="MaxEntryLength"/>
/// characters, read back through level filters. Any thread may write.
/// </summary>
public sealed class ConsoleLog : ILogSink
{
    public const int Capacity = 2000;

    public const int MaxEntryLength = 4096;

    private readonly Queue<LogEntry> _entries = new();

    public bool ShowInfo { get; set; } = true;

    public bool ShowWarning { get; set; } = true;

    public bool ShowError { get; set; } = true;

    public void Write(in LogEntry entry)
    {
        var e = entry.Message.Length > MaxEntryLength
            ? entry with { Message = entry.Message[..MaxEntryLength] + $"… ({entry.Message.Length - MaxEntryLength} characters cut)" }
            : entry;
        lock (_entries)
        {
            _entries.Enqueue(e);
            while (_entries.Count > Capacity)
                _entries.Dequeue();
        }
    }

    /// <summary>The entries the filters let through, oldest first, at most <paramref name="last"/> of them.</summary>
    public List<LogEntry> Filtered(int last)
    {
        LogEntry[] all;
        lock (_entries)
            all = _entries.ToArray();
        var shown = all.Where(Shows).ToList();
        return shown.Count > last ? shown.GetRange(shown.Count - last, last) : shown;
    }

    private bool Shows(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => ShowWarning,
        LogLevel.Error => ShowError,
        _ => ShowInfo,
    };
}
