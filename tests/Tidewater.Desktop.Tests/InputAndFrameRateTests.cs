/*
 * Checks two small rules of the window loop: how a mouse button's changes between frames become
 * one held state a frame, and how the target frame rate is chosen.
 */
using Tidewater.Desktop.Input;
using Tidewater.Desktop.Window;

namespace Tidewater.Desktop.Tests;

public class InputAndFrameRateTests
{
    // Each frame: (down now, pressed since the last frame, released since the last frame) -> reported held.
    public static TheoryData<string, (bool Down, bool Pressed, bool Released)[], bool[]> Frames => new()
    {
        { "a held press", [(true, true, false), (true, false, false), (false, false, true)], [true, true, false] },
        { "a click inside one frame", [(false, true, true), (false, false, false), (false, false, false)], [true, false, false] },
        { "a release and a new press inside one frame", [(true, true, false), (true, true, true), (true, false, false), (false, false, true)], [true, false, true, false] },
        { "two quick clicks in a row", [(false, true, true), (false, true, true), (false, false, false), (false, false, false), (false, false, false)], [true, false, true, false, false] },
        { "nothing", [(false, false, false), (false, false, false)], [false, false] },
    };

    /// <summary>
    /// In the third row the button is released and pressed again within frame two. That frame
    /// reports false, so the release is seen, and the new press follows in frame three. Two quick
    /// clicks likewise spread over four frames: true, false, true, false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void Button_transitions_are_reported_one_a_frame_so_no_click_is_lost(string what, (bool Down, bool Pressed, bool Released)[] frames, bool[] reported)
    {
        var button = new ButtonTransitions();
        // One instance sees all the frames in order, because a change held back in one frame is
        // reported in a later one.
        var got = frames.Select(f => button.Next(f.Down, f.Pressed, f.Released)).ToArray();
        Assert.True(reported.SequenceEqual(got), what + ": " + string.Join(",", got));
    }

    /// <summary>
    /// A positive target wins whatever the display reports. With -1 or 0 the refresh rate is used,
    /// and with -1 and a refresh rate of 0 the fallback applies.
    /// </summary>
    [Theory]
    [InlineData(-1, 144, 144)]
    [InlineData(-1, 0, FrameRate.Fallback)]
    [InlineData(0, 75, 75)]
    [InlineData(30, 144, 30)]
    [InlineData(120, 0, 120)]
    public void The_default_target_is_the_display_refresh_rate_or_60(int target, int refresh, int fps) =>
        Assert.Equal(fps, FrameRate.Resolve(target, refresh));
}
