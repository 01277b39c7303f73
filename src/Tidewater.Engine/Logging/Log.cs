namespace Tidewater.Engine.Logging;

/// <summary>
/// The host log: three levels fanned out to the attached sinks. Safe to call from any thread; when no
/// sink is attached a call costs one volatile read.
/// </summary>
public static class Log
{
    private static readonly object SinkGate = new();

    // Copy-on-write so writers never take a lock: a writer reads whatever array is current.
    private static ILogSink[] _sinks = [];

    // A sink that logs while writing would recurse forever; such nested lines are dropped.
    [ThreadStatic]
    private static bool _insideSink;

    private static long _sinkFailures;

    /// <summary>True when at least one sink is attached, so callers can skip building costly texts.</summary>
    public static bool HasSinks => Volatile.Read(ref _sinks).Length > 0;

    /// <summary>How many times a sink threw; those exceptions are swallowed, this counter keeps them visible.</summary>
    public static long SinkFailures => Interlocked.Read(ref _sinkFailures);

    /// <summary>A snapshot of the attached sinks.</summary>
    public static IReadOnlyList<ILogSink> Sinks => [.. Volatile.Read(ref _sinks)];

    /// <summary>Attaches a sink (once; attaching it again does nothing) and returns a handle that detaches it.</summary>
    public static LogSinkRegistration AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (SinkGate)
        {
            if (Array.IndexOf(_sinks, sink) < 0)
            {
                Volatile.Write(ref _sinks, [.. _sinks, sink]);
            }
        }

        return new LogSinkRegistration(sink);
    }

    /// <summary>Detaches a sink; returns false when it was not attached.</summary>
    public static bool RemoveSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (SinkGate)
        {
            var index = Array.IndexOf(_sinks, sink);
            if (index < 0)
            {
                return false;
            }

            var next = new ILogSink[_sinks.Length - 1];
            Array.Copy(_sinks, 0, next, 0, index);
            Array.Copy(_sinks, index + 1, next, index, next.Length - index);
            Volatile.Write(ref _sinks, next);
            return true;
        }
    }

    /// <summary>Writes a plain line.</summary>
    public static void Info(string? message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning.</summary>
    public static void Warning(string? message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error.</summary>
    public static void Error(string? message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error carrying an exception with its stack trace, after an optional context text.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (!HasSinks)
        {
            return;
        }

        Write(LogLevel.Error, string.IsNullOrEmpty(context) ? exception.ToString() : context + "\n" + exception);
    }

    /// <summary>Writes a line at the given level to every attached sink. Never throws.</summary>
    public static void Write(LogLevel level, string? message)
    {
        var sinks = Volatile.Read(ref _sinks);
        if (sinks.Length == 0 || _insideSink)
        {
            return;
        }

        var entry = new LogEntry(DateTime.Now, level, message ?? string.Empty, Environment.CurrentManagedThreadId);
        _insideSink = true;
        try
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(in entry);
                }
                catch
                {
                    // The log must never take the caller down with it.
                    Interlocked.Increment(ref _sinkFailures);
                }
            }
        }
        finally
        {
            _insideSink = false;
        }
    }
}
