using System.Diagnostics;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Application;

/// <summary>
/// The fixed-increment clock of a loop without a window: every frame lasts <see cref="FrameTime"/>. Frames run as
/// fast as they go, or paced to the wall clock; waits step frames while worker threads (file reads, downloads,
/// sockets) get real time, bounded by wall time so a hang fails instead of blocking.
/// </summary>
public sealed class FrameStepper
{
    private readonly Stopwatch _wall = new();
    private long _pacedFrames;

    /// <param name="loop">The loop to step.</param>
    /// <param name="frameTime">Seconds every frame lasts.</param>
    /// <param name="realTimePacing">Keep to one frame per <paramref name="frameTime"/> of wall time.</param>
    public FrameStepper(EngineLoop loop, double frameTime = 1.0 / 60.0, bool realTimePacing = false)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "a frame lasts a positive time");
        Loop = loop;
        FrameTime = frameTime;
        RealTimePacing = realTimePacing;
    }

    public EngineLoop Loop { get; }

    public double FrameTime { get; }

    public bool RealTimePacing { get; }

    /// <summary>Runs one frame, then waits for the wall clock when paced.</summary>
    public void Step()
    {
        Loop.Step(FrameTime);
        if (!RealTimePacing) return;
        if (!_wall.IsRunning) _wall.Start();
        _pacedFrames++;
        double ahead = _pacedFrames * FrameTime - _wall.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before every frame); false when it still
    /// fails after <paramref name="timeout"/> of wall time. <paramref name="frames"/> counts the frames run.
    /// </summary>
    public bool TryRunUntil(Func<bool> condition, TimeSpan timeout, out int frames, Action? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > timeout) return false;
            Step();
            afterFrame?.Invoke();
            frames++;
            // Unpaced frames take no time at all; a millisecond each lets the workers post their results.
            if (!RealTimePacing) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Same as <see cref="TryRunUntil(Func{bool}, TimeSpan, out int, Action?)"/> without the frame count.</summary>
    public bool TryRunUntil(Func<bool> condition, TimeSpan timeout) => TryRunUntil(condition, timeout, out _);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; a <see cref="TimeoutException"/> naming
    /// <paramref name="label"/> when it still fails after <paramref name="timeout"/>.
    /// </summary>
    public void RunUntil(string label, Func<bool> condition, TimeSpan timeout)
    {
        if (!TryRunUntil(condition, timeout, out int frames))
            throw new TimeoutException($"\"{label}\" did not happen within {timeout.TotalSeconds:0.#} s ({frames} frames)");
    }
}
