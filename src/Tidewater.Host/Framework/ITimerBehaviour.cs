namespace Tidewater.Host.Framework;

/// <summary>Something the timer manager calls on every tick.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
