namespace Tidewater.Engine.Loop;

/// <summary>
/// The engine clock as behaviours read it. All of it comes from the loop's steps, never from the wall
/// clock, so a headless run with fixed increments is exactly repeatable.
/// </summary>
public static class Time
{
    internal static TimeState State = new();

    /// <summary>The physics step, 0.02 s.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of this frame; inside FixedUpdate the physics step.</summary>
    public static float DeltaTime => State.InFixedStep ? FixedDeltaTime : (float)State.DeltaTime;

    public static float UnscaledDeltaTime => (float)State.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start (at the start of this frame).</summary>
    public static float TimeSinceStart => (float)State.ScaledTime;

    public static double TimeAsDouble => State.ScaledTime;

    /// <summary>Unscaled seconds since start, by the host clock.</summary>
    public static float RealtimeSinceStartup => (float)State.RealTime;

    public static double RealtimeAsDouble => State.RealTime;

    /// <summary>Scaled time of the latest physics step.</summary>
    public static float FixedTime => (float)State.FixedTime;

    public static long FrameCount => State.FrameCount;

    /// <summary>Multiplies frame and physics time; 0 pauses both, real time runs on.</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>The longest frame the physics catches up on; longer frames are clipped to it.</summary>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = Math.Max(FixedDeltaTime, value);
    }

    public static bool InFixedStep => State.InFixedStep;
}

/// <summary>The mutable clock one loop owns.</summary>
internal sealed class TimeState
{
    public double DeltaTime, UnscaledDeltaTime, ScaledTime, RealTime, FixedTime, Accumulator;
    public long FrameCount;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public bool InFixedStep;
}
