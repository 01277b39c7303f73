using System.Globalization;

namespace Tidewater.Engine.Logging;

/// <summary>One line handed to the log sinks.</summary>
/// <param name="Timestamp">Local time at which the line was written.</param>
/// <param name="Level">Level of the line.</param>
/// <param name="Message">Text of the line, never null; may span several lines (tracebacks).</param>
/// <param name="ThreadId">Managed id of the thread that wrote it.</param>
public readonly record struct LogEntry(DateTime Timestamp, LogLevel Level, string Message, int ThreadId)
{
    /// <summary>The short upper-case tag of a level as it appears in files and on the console.</summary>
    public static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };

    /// <summary>The line as written to the log file: "yyyy-MM-dd HH:mm:ss.fff LEVEL [thread] text".</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {LevelTag(Level),-5} [{ThreadId}] {Message}");
}
