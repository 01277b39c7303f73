namespace Tidewater.Engine.Routines;

/// <summary>Resumes after <c>frames</c> frames; one frame is the same as yielding null.</summary>
public sealed class WaitForFrames(int frames) : IRoutineWait
{
    private long _until;
    public void Begin(RoutineClock clock) => _until = clock.Frame + Math.Max(1, frames);
    public bool KeepWaiting(RoutineClock clock) => clock.Frame < _until;
}

/// <summary>Resumes once the scaled clock has moved on by the given seconds (time scale applies).</summary>
public sealed class WaitForSeconds(double seconds) : IRoutineWait
{
    private double _until;
    public void Begin(RoutineClock clock) => _until = clock.ScaledTime + seconds;
    // The tolerance absorbs the rounding of summed frame times (ten 0.1 s frames are one second).
    public bool KeepWaiting(RoutineClock clock) => clock.ScaledTime < _until - 1e-6;
}

/// <summary>Resumes once the unscaled clock has moved on by the given seconds.</summary>
public sealed class WaitForSecondsRealtime(double seconds) : IRoutineWait
{
    private double _until;
    public void Begin(RoutineClock clock) => _until = clock.RealTime + seconds;
    public bool KeepWaiting(RoutineClock clock) => clock.RealTime < _until - 1e-6;
}

/// <summary>Resumes on the first frame the condition is true (checked from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public void Begin(RoutineClock clock) { }
    public bool KeepWaiting(RoutineClock clock) => !condition();
}

/// <summary>Resumes on the first frame the condition is false (checked from the next frame on).</summary>
public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public void Begin(RoutineClock clock) { }
    public bool KeepWaiting(RoutineClock clock) => condition();
}
