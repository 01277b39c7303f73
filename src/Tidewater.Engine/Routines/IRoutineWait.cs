namespace Tidewater.Engine.Routines;

/// <summary>
/// Something a routine can yield to pause until a condition holds. <see cref="Begin"/> is called once
/// when it is yielded, <see cref="KeepWaiting"/> once per frame after that.
/// </summary>
public interface IRoutineWait
{
    void Begin(RoutineClock clock);
    bool KeepWaiting(RoutineClock clock);
}

/// <summary>What waits measure against: the frame counter and the scaled and unscaled clocks.</summary>
public readonly record struct RoutineClock(long Frame, double ScaledTime, double RealTime);
