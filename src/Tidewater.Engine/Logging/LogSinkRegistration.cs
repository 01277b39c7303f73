namespace Tidewater.Engine.Logging;

/// <summary>Detaches a sink from <see cref="Log"/> when disposed; returned by <see cref="Log.AddSink"/>.</summary>
public sealed class LogSinkRegistration : IDisposable
{
    private ILogSink? _sink;

    internal LogSinkRegistration(ILogSink sink) => _sink = sink;

    /// <summary>The sink this registration attached.</summary>
    public ILogSink? Sink => Volatile.Read(ref _sink);

    /// <summary>Removes the sink; later calls do nothing.</summary>
    public void Dispose()
    {
        var sink = Interlocked.Exchange(ref _sink, null);
        if (sink is not null)
        {
            Log.RemoveSink(sink);
        }
    }
}
