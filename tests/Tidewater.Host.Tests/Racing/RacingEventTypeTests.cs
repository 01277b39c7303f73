/*
 * Pins the number behind each racing event name, since scripts receive the numbers and a
 * renumbered member would reach them as another event.
 */
using Tidewater.Host.Racing;

namespace Tidewater.Host.Tests.Racing;

public sealed class RacingEventTypeTests
{
    [Fact]
    public void The_scripts_receive_these_event_numbers()
    {
        var expected = new Dictionary<string, int>
        {
            ["fixedUpdate"] = -1, ["collisionEnter"] = -2, ["triggerEnter"] = -3, ["fixUpdateExFunc"] = -4,
            ["collisionEnterExFunc"] = -5, ["triggerEnterExFunc"] = -6, ["handleAI"] = -7, ["update"] = -8,
            ["sudu"] = 0, ["huohua"] = 1, ["zhuangji"] = 2, ["licheng"] = 3, ["xueLiang"] = 4, ["jieshu"] = 5,
            ["jiazai"] = 6, ["zhuanghui"] = 7, ["jiansu"] = 8, ["daoju"] = 9, ["yidong"] = 10, ["xuetiao"] = 11,
        };
        // Both sides are sorted by name because sequences compare in order; a missing, extra or
        // renumbered member breaks the match.
        Assert.Equal(expected.OrderBy(p => p.Key), Enum.GetValues<RacingEventType>().ToDictionary(e => e.ToString(), e => (int)e).OrderBy(p => p.Key));
    }
}
