namespace Tidewater.Host.Framework;

/// <summary>One subscription to the timer manager's tick.</summary>
public class TimerInfo
{
    /// <summary>Ticks delivered so far.</summary>
    public long tick;

    /// <summary>Paused: skipped by the tick.</summary>
    public bool stop;

    /// <summary>Marked for removal: skipped, then dropped at the end of the next tick.</summary>
    public bool delete;

    public ITimerBehaviour? target;
    public string className;

    public TimerInfo(string className, ITimerBehaviour? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
