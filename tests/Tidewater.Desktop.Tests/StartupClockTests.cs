using Tidewater.Desktop.App;
using Tidewater.Engine.Logging;

namespace Tidewater.Desktop.Tests;

public class StartupClockTests
{
    private static LogEntry Line(string text) => new(DateTime.UtcNow, LogLevel.Info, text, 1);

    // (milliseconds, line) in the order the boot writes them; the expected intro time and first screen.
    public static TheoryData<(double Ms, string Text)[], double?, double?> Boots => new()
    {
        {
            [(300, "Patcher:\tlanguage en"), (3300, "Intro:\tover"), (3350, "Patcher: screen shown"), (3700, "Home: first screen shown")],
            3000, 3700
        },
        {
            [(300, "Patcher:\tlanguage en"), (310, "Intro:\tthis build has no intro movie"), (700, "Home: first screen shown")],
            10, 700
        },
        // No patcher line before it: an intro line alone says nothing about where the intro began.
        { [(900, "Intro:\tover"), (1200, "Home: first screen shown")], null, 1200 },
        // Lines after the first screen change nothing.
        {
            [(300, "Patcher:\tlanguage en"), (500, "Home: first screen shown"), (800, "Intro:\tover"), (900, "Home: first screen shown")],
            null, 500
        },
    };

    [Theory]
    [MemberData(nameof(Boots))]
    public void The_intro_is_timed_from_the_patchers_first_line_to_its_own(
        (double Ms, string Text)[] lines, double? expectedIntro, double? expectedScreen)
    {
        double now = 0;
        var clock = new StartupClock(() => now);
        foreach (var (ms, text) in lines)
        {
            now = ms;
            clock.Write(Line(text));
        }

        Assert.Equal(expectedIntro, clock.IntroMs);
        Assert.Equal(expectedScreen, clock.FirstScreenMs);
    }
}
