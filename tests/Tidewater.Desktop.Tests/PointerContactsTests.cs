/*
 * Checks how mouse and touch input merge into one contact list whose y axis runs upwards from the
 * bottom of the screen.
 */
using System.Numerics;
using Tidewater.Desktop.Input;

namespace Tidewater.Desktop.Tests;

public class PointerContactsTests
{
    [Fact]
    public void The_held_mouse_is_finger_0_with_y_counted_from_the_bottom()
    {
        var contacts = PointerContacts.Build(true, new Vector2(100, 20), [], 720);
        Assert.Equal([(0, new Vector2(100, 700))], contacts);
    }

    [Fact]
    public void A_released_mouse_reports_no_contact()
    {
        // One touch point alone does not count as a contact while the mouse button is up.
        Assert.Empty(PointerContacts.Build(false, new Vector2(5, 5), [(0, new Vector2(5, 5))], 720));
    }

    [Fact]
    public void Two_or_more_touch_points_replace_the_mouse_and_keep_their_ids()
    {
        // With a height of 720, y 0 becomes 720 and y 720 becomes 0.
        var contacts = PointerContacts.Build(true, new Vector2(1, 1), [(7, new Vector2(10, 0)), (9, new Vector2(20, 720))], 720);
        Assert.Equal([(7, new Vector2(10, 720)), (9, new Vector2(20, 0))], contacts);
    }
}
