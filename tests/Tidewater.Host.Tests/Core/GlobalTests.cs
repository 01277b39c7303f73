/*
 * Pins down two pure conversions: seconds to clock text, and role state names to numbers.
 */
using Tidewater.Host.Core;

namespace Tidewater.Host.Tests.Core;

public sealed class GlobalTests
{
    /// <summary>
    /// Fractions are cut, so 59.9 stays at 59, and negative input gives zero. Hours may pass two
    /// digits: 360000 / 3600 = 100.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(360000, "100:00:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(600, "00:10:00")]
    [InlineData(-5, "00:00:00")]
    public void Seconds_format_as_a_clock(double seconds, string expected) =>
        Assert.Equal(expected, GlobalFunc.SecondToTime(seconds));

    /// <summary>
    /// Matching is case-sensitive; "skill", unknown names and null fall back to 0, the number of
    /// "Idle".
    /// </summary>
    [Theory]
    [InlineData("Idle", 0)]
    [InlineData("Walk", 1)]
    [InlineData("Run", 2)]
    [InlineData("Resist", 3)]
    [InlineData("None", 5)]
    [InlineData("Sleep", 6)]
    [InlineData("Awake", 7)]
    [InlineData("Skill", 8)]
    [InlineData("skill", 0)]
    [InlineData("Jump", 0)]
    [InlineData(null, 0)]
    public void State_names_map_to_numbers(string? name, int state) =>
        Assert.Equal(state, GlobalData.GetRoleState(name));
}
