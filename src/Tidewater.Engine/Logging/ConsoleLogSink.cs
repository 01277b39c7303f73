namespace Tidewater.Engine.Logging;

/// <summary>
/// Writes plain lines to standard output and warnings and errors, prefixed, to standard error, so a
/// terminal or a CI runner can tell them apart.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly TextWriter? _output;
    private readonly TextWriter? _error;

    /// <summary>Writes to the process console.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to the given writers instead of the console (tests, embedding).</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _error = error ?? throw new ArgumentNullException(nameof(error));
    }

    /// <summary>The text the console shows for an entry: warnings and errors carry "[warning] " or "[error] ".</summary>
    public static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] " + entry.Message,
        LogLevel.Error => "[error] " + entry.Message,
        _ => entry.Message,
    };

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        var text = Format(entry);
        lock (_gate)
        {
            try
            {
                var writer = entry.Level == LogLevel.Info ? _output ?? Console.Out : _error ?? Console.Error;
                writer.WriteLine(text);
            }
            catch
            {
                // A closed console (detached terminal, broken pipe) is not the caller's problem.
            }
        }
    }
}
