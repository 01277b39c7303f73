namespace Tidewater.Engine.Logging;

/// <summary>
/// A destination for log lines. <see cref="Write"/> may be called from any thread at the same time,
/// so implementations do their own locking. An exception thrown here is swallowed by <see cref="Log"/>.
/// </summary>
public interface ILogSink
{
    /// <summary>Records one entry.</summary>
    void Write(in LogEntry entry);
}
