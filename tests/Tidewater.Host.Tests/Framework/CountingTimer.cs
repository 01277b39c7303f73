/*
 * Counts its TimerUpdate calls so tests can read the total.
 */
using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests.Framework;

internal sealed class CountingTimer : ITimerBehaviour
{
    public int Ticks { get; private set; }

    public void TimerUpdate() => Ticks++;
}
