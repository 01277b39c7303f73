namespace Tidewater.Host.Hosting;

/// <summary>How the headless face runs its host.</summary>
public sealed record HeadlessHostOptions
{
    /// <summary>The host's own options; a null data directory becomes a temporary one, deleted on dispose.</summary>
    public HostOptions Host { get; init; } = new();

    /// <summary>The fixed time every frame lasts, in seconds.</summary>
    public double FrameTime { get; init; } = 1.0 / 60.0;

    /// <summary>Keeps frames to the wall clock (one frame per <see cref="FrameTime"/>) instead of running them as fast as they go.</summary>
    public bool RealTimePacing { get; init; }

    /// <summary>How many log lines <see cref="HeadlessHost.Log"/> keeps.</summary>
    public int LogCapacity { get; init; } = 10_000;

    /// <summary>The screen size of the CPU graphics backend.</summary>
    public int ScreenWidth { get; init; } = 1280;

    /// <summary>The screen size of the CPU graphics backend.</summary>
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Records the run into this file; <see cref="HeadlessHost.Dispose"/> finishes it.</summary>
    public string? RecordTo { get; init; }

    /// <summary>
    /// Replays this record file: it is read and checked whole first (a bad file throws
    /// <see cref="Replay.RecordFormatException"/> before anything starts), then every frame runs with its recorded
    /// length and input against no server at all. The screen size is the recording's.
    /// </summary>
    public string? ReplayFrom { get; init; }
}
