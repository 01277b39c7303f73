/*
 * Exercises scrolling lists, free scrolling panes and the swipe gesture by driving a headless 200
 * × 100 stage frame by frame. Each test opens its own UiFixture; most then build a 20-per-line
 * list through ListFixtures, move it by scrollPos, ScrollToView or a simulated drag, and check
 * offsets and item titles. Positions are content units, so item n starts at n * 20 and the
 * furthest offset is count * 20 - 100. Motion advances only through ui.Frame(), which is why
 * waiting loops cap their frame count: a scroller that never rests fails an assertion instead of
 * hanging the run.
 */
using System.Numerics;
using Tidewater.UI.Tests.Golden;

namespace Tidewater.UI.Tests.Lists;

public class ListTests
{
    private static string Title(UIObject o) => ((Label)o).title;

    [Fact]
    public void A_virtual_list_of_ten_thousand_creates_only_the_visible_items_and_recycles_them()
    {
        using var ui = new UiFixture();
        var f = new ListFixtures();
        var list = f.VirtualList(ui.Root, 10_000);
        ui.Frame();
        const int visible = 6; // 100 high, 20 per line: 5 lines plus the one entering at the edge
        Assert.InRange(list.numChildren, 5, visible);
        // A step of 37 shares no factor with the line height of 20, so the sweep meets every
        // whole-unit offset within a line, not just aligned ones. Nothing calls ui.Frame() here:
        // the children must be rebound as soon as scrollPos is set.
        for (float pos = 0; pos <= 20 * 10_000; pos += 37)
        {
            list.scrollPos = pos;
            Assert.InRange(f.created, 1, visible);
            // Every child shows the item that belongs at its place.
            for (int i = 0; i < list.numChildren; i++)
            {
                int index = list.ChildIndexToItemIndex(i);
                var child = list.GetChildAt(i);
                Assert.Equal("line " + index, Title(child));
                // A child's y is its place in the whole content, not on the screen; item 500 sits
                // at 10000 wherever the list is scrolled.
                Assert.Equal(index * 20f, child.y);
            }
        }
        // The loop's last position, 199985, lies past the end, so this shows that the setter
        // clamps to 199900.
        Assert.Equal(20 * 10_000 - 100, list.scrollPos);
        Assert.Equal("line 9999", Title(list.GetChildAt(list.ItemIndexToChildIndex(9999))));
        Assert.InRange(f.created, 1, visible);
    }

    [Fact]
    public void Scrolling_to_an_item_brings_it_into_view()
    {
        using var ui = new UiFixture();
        var f = new ListFixtures();
        var list = f.VirtualList(ui.Root, 10_000);
        list.ScrollToView(500);
        // The list moves only as far as needed. Item 500 lies below the view, so its bottom edge
        // (10020) meets the view's bottom, giving 9920; item 10 then lies above, so its top edge
        // (200) meets the view's top.
        Assert.Equal(500 * 20 + 20 - 100, list.scrollPos);
        list.ScrollToView(10);
        Assert.Equal(10 * 20, list.scrollPos);
        Assert.True(list.ItemIndexToChildIndex(10) >= 0);
        list.ScrollToView(3000, animated: true);
        // The animated form needs frames to arrive; 120 of them are two seconds at 1/60 s each.
        for (int i = 0; i < 120 && list.scroller!.isMoving; i++) ui.Frame();
        Assert.Equal(3000 * 20 + 20 - 100, list.scrollPos, 0.01f);
    }

    // Press on the second line, move, release: a small wobble still taps; a drag scrolls and does not.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(6f, true)]
    [InlineData(40f, false)]
    public void A_drag_past_the_threshold_cancels_the_tap_on_an_item(float moveUp, bool clicks)
    {
        using var ui = new UiFixture();
        var f = new ListFixtures();
        var list = f.VirtualList(ui.Root, 100);
        // Without inertia the release adds no coasting, so the final offset comes from the drag
        // alone.
        list.scroller!.inertia = false;
        var clicked = new List<string>();
        list.onClickItem.Add(c => clicked.Add(Title((UIObject)c.data!)));
        ui.Frame();
        var start = new Vector2(50, 30);
        var points = new List<Vector2> { start };
        for (int k = 1; k <= 4; k++) points.Add(start - new Vector2(0, moveUp * k / 4));
        ListFixtures.Drag(ui, points.ToArray());
        if (clicks)
        {
            Assert.Equal(["line 1"], clicked);
            Assert.Equal(0, list.scrollPos);
        }
        else
        {
            Assert.Empty(clicked);
            Assert.True(list.scrollPos > 0);
        }
    }

    [Fact]
    public void The_swipe_gesture_reports_begin_moves_with_delta_and_velocity_and_end()
    {
        using var ui = new UiFixture();
        // A bare opaque component takes the touches, which shows that the gesture works without a
        // scroller.
        var pad = new UIComponent { opaque = true };
        pad.SetSize(200, 100);
        pad.SetXY(0, 0);
        ui.Root.AddChild(pad);
        var swipe = new SwipeGesture(pad);
        var log = new List<string>();
        swipe.onBegin.Add(() => log.Add($"begin {swipe.position}"));
        swipe.onMove.Add(() => log.Add($"move {swipe.delta} {swipe.velocity.X:0}"));
        swipe.onEnd.Add(() => log.Add("end"));
        ui.Frame();
        ListFixtures.Drag(ui, new Vector2(10, 50), new Vector2(20, 50), new Vector2(30, 50));
        // 10 units per 1/60 s frame: 600 units per second.
        Assert.Equal(["begin <10, 50>", "move <10, 0> 600", "move <10, 0> 600", "end"], log);
        // After disposal the gesture must stop listening: the second drag may add nothing to the
        // four entries already logged.
        swipe.Dispose();
        ListFixtures.Drag(ui, new Vector2(10, 50), new Vector2(20, 50));
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void A_flick_coasts_and_slows_down_then_stops_inside_the_range()
    {
        using var ui = new UiFixture();
        var f = new ListFixtures();
        var list = f.VirtualList(ui.Root, 1000);
        ui.Frame();
        // Three moves of 20 units in successive frames give the release its speed. Drag runs one
        // more frame after the button goes up, so `released` is read when coasting may already
        // have begun.
        ListFixtures.Drag(ui, new Vector2(50, 90), new Vector2(50, 70), new Vector2(50, 50), new Vector2(50, 30));
        float released = list.scrollPos;
        var steps = new List<float>();
        float last = released;
        for (int i = 0; i < 30; i++)
        {
            ui.Frame();
            steps.Add(list.scrollPos - last);
            last = list.scrollPos;
        }
        Assert.True(list.scrollPos > released + 50, $"coasted from {released} to {list.scrollPos}");
        // Compares the first and last of the 30 per-frame distances, so single frames in between
        // may vary without failing the test.
        Assert.True(steps[0] > steps[^1], "coasting slows down");
        for (int i = 0; i < 600 && list.scroller!.isMoving; i++) ui.Frame();
        Assert.False(list.scroller!.isMoving);
        Assert.InRange(list.scrollPos, 0, 1000 * 20 - 100);
    }

    [Fact]
    public void Dragging_past_the_top_stretches_and_springs_back()
    {
        using var ui = new UiFixture();
        var f = new ListFixtures();
        var list = f.VirtualList(ui.Root, 100);
        list.scroller!.inertia = false;
        ui.Frame();
        // The pointer is driven by hand because ListFixtures.Drag releases the button at the end,
        // and the stretch has to be measured while it is still held.
        ui.Input.MoveMouse(ListFixtures.Screen(new Vector2(50, 10)));
        ui.Input.MouseDown();
        ui.Frame();
        foreach (float y in new[] { 20f, 40f, 60f })
        {
            ui.Input.MoveMouse(ListFixtures.Screen(new Vector2(50, y)));
            ui.Frame();
        }
        Assert.True(list.scrollPos < 0, "stretched past the top");
        // The finger has travelled 50 units down, from 10 to 60. Following it fully would give -50
        // and fail; half speed gives at most 25 units of stretch.
        Assert.True(list.scrollPos > -40, "at half the finger's speed");
        ui.Input.MouseUp();
        // Inertia is off, yet the list must still return: springing back to the range does not
        // depend on it.
        for (int i = 0; i < 120 && list.scroller.isMoving; i++) ui.Frame();
        Assert.Equal(0, list.scrollPos);
        Assert.Equal("line 0", Title(list.GetChildAt(list.ItemIndexToChildIndex(0))));
    }

    [Fact]
    public void Snapping_rests_on_an_item_boundary()
    {
        using var ui = new UiFixture();
        var f = new ListFixtures();
        var list = f.VirtualList(ui.Root, 1000);
        list.snapToItem = true;
        ui.Frame();
        // The finger travels 57 units, not a multiple of 20, so the list can rest on a boundary
        // only if snapping moves it there.
        ListFixtures.Drag(ui, new Vector2(50, 90), new Vector2(50, 60), new Vector2(50, 33));
        for (int i = 0; i < 600 && list.scroller!.isMoving; i++) ui.Frame();
        Assert.True(list.scrollPos > 0);
        Assert.Equal(0, list.scrollPos % 20, 0.01f);
    }

    [Fact]
    public void A_grid_fills_rows_and_a_free_container_scrolls_both_ways()
    {
        using var ui = new UiFixture();
        _ = new ListFixtures();
        var grid = new UIList { defaultItem = "ui://Chat/Line", layout = ListLayoutType.FlowHorizontal, lineItemCount = 3, columnGap = 2, lineGap = 4 };
        grid.SetSize(200, 100);
        grid.SetVirtual();
        grid.numItems = 30;
        ui.Root.AddChild(grid);
        var item7 = grid.GetChildAt(grid.ItemIndexToChildIndex(7));
        // Item 7 is row 2, column 1, since 7 = 2 * 3 + 1. A column takes 180 + 2 = 182 and a row
        // 20 + 4 = 24, hence (182, 48).
        Assert.Equal(new Vector2(1 * 182, 2 * 24), item7.xy);
        Assert.True(grid.ItemIndexToChildIndex(29) < 0); // row 9 is far out of view
        // The grid covers the same area as the pane that follows, so it leaves the stage before
        // the drag.
        grid.RemoveFromParent();

        var pane = new UIComponent();
        pane.SetSize(200, 100);
        var s = pane.EnableScrolling(ScrollDirection.Both);
        s.inertia = false;
        var big = new Graph();
        big.DrawRect(600, 400, 0, default, Tidewater.Engine.Geometry.Color.Blue);
        pane.AddChild(big);
        ui.Root.AddChild(pane);
        ui.Frame();
        ListFixtures.Drag(ui, new Vector2(150, 80), new Vector2(130, 70), new Vector2(100, 50));
        for (int i = 0; i < 60 && s.isMoving; i++) ui.Frame();
        Assert.True(s.position.X > 0 && s.position.Y > 0, $"moved both ways: {s.position}");
        // The range is content minus view on each axis: 600 - 200 and 400 - 100.
        Assert.Equal(new Vector2(400, 300), s.maxPosition);
    }

    [Fact]
    public void A_scrolled_list_draws_its_items_and_scroll_bar()
    {
        using var ui = new UiFixture();
        var f = new ListFixtures();
        var list = f.VirtualList(ui.Root, 200);
        // An offset of 250 is 12.5 lines, so the picture also covers an item cut in half at the
        // top edge.
        list.scrollPos = 250;
        ui.Frame();
        GoldenImage.AssertMatches(ui.Backend.ScreenSurface, "list-scrolled");
        var pass = ui.Backend.LastFramePasses[^1];
        // Commands carry the object that issued them; finding the scroller among the last pass's
        // sources shows that it drew something itself, which the picture tolerance alone might let
        // slip.
        Assert.Contains(pass.Commands, c => c.Source == list.scroller);
    }
}
