namespace Tidewater.Engine.Loop;

/// <summary>
/// Decides when ticketed worker results run on the main thread. Without a gate they run at the next drain, as
/// posted; a gate can note the frame each one ran on, or hold each one back until the frame it is due.
/// </summary>
public interface IResultGate
{
    /// <summary>A worker posted <paramref name="action"/> under <paramref name="ticket"/> (any thread).</summary>
    void Arrived(ResultTicket ticket, Action action);

    /// <summary>The main thread is draining; run what is due now (before the untracked posts).</summary>
    void Drain();
}
