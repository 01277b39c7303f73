/*
 * Makes the timer manager inherited from View readable from outside, null included.
 */
using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests.Framework;

public sealed class ProbeView : View
{
    public TimerManager? Timer => TimerManager;
}
