using System.Diagnostics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;

namespace Tidewater.Desktop.App;

/// <summary>
/// Start-up timings measured from the moment the process started: the first frame, and the first game screen,
/// which the scripts announce with a log line starting with <see cref="FirstScreenMark"/> (or <see cref="LoginScreenMark"/> for a newcomer).
/// </summary>
public sealed class StartupClock : ILogSink
{
    /// <summary>The start of the line the game screen writes when it is first shown.</summary>
    public const string FirstScreenMark = "Home: first screen shown";

    /// <summary>The same line of the login card, a newcomer's first game screen.</summary>
    public const string LoginScreenMark = "Login: first screen shown";

    private readonly DateTime _processStart;
    private int _screenSeen;

    public StartupClock()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            _processStart = self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _processStart = DateTime.UtcNow;
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double ElapsedMs => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>Milliseconds from process start to the first game screen, once it was shown.</summary>
    public double? FirstScreenMs { get; private set; }

    /// <summary>Milliseconds from process start to the first frame, once it ran.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>Records (and logs) the first frame; later calls do nothing.</summary>
    public void FrameDone()
    {
        if (FirstFrameMs is not null) return;
        FirstFrameMs = ElapsedMs;
        Log.Info($"Start-up: first frame {FirstFrameMs:0} ms after process start");
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (entry.Message is null
            || !(entry.Message.StartsWith(FirstScreenMark, StringComparison.Ordinal) || entry.Message.StartsWith(LoginScreenMark, StringComparison.Ordinal)))
            return;
        if (Interlocked.Exchange(ref _screenSeen, 1) != 0) return;
        FirstScreenMs = ElapsedMs;
        // Written on the next frame: a line logged from inside a sink would be dropped.
        var ms = FirstScreenMs.Value;
        MainThread.Post(() => Log.Info($"Start-up: first game screen {ms:0} ms after process start"));
    }
}
