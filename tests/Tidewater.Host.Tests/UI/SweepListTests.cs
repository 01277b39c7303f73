/*
 * Checks SweepList, a row of items that is dragged sideways, scales each item by its position and
 * snaps three of them into a middle band when the finger lifts. NewList builds a list from a
 * one-item package, and each test opens its scope or stage before calling it. Most drag tests call
 * BeginDrag, DragTo and FixItemPos directly; the last one sends touches through the stage to reach
 * the same result. The expected positions hold for a width of 1000.
 */
using System.Numerics;
using System.Xml.Linq;
using Tidewater.Host.Tests.UI.Golden;
using Tidewater.Host.UI;
using Tidewater.UI;
using Tidewater.UI.Package;

namespace Tidewater.Host.Tests.UI;

public class SweepListTests
{
    /// <summary>
    /// Items get their index as tag, and Refresh places them by it, so it must run after the tags
    /// are set. The tag is boxed as a double, so code that unboxes it needs that exact type.
    /// </summary>
    private static SweepList NewList(float width, int items)
    {
        UIPackage.AddPackage("""
            <package name="Yard" id="yard01">
              <component name="Ship" size="150,200"/>
            </package>
            """, _ => null);
        var list = new SweepList();
        list.SetSize(width, 300);
        list.ConstructFromXML(new XElement("component"));
        for (int i = 0; i < items; i++)
        {
            var item = list.AddItemFromPool("ui://Yard/Ship")!;
            item.data = (double)i;
        }
        list.Refresh();
        return list;
    }

    [Fact]
    public void A_list_1000_wide_has_the_default_stops()
    {
        using var scope = new HostScope();
        var list = NewList(1000, 0);
        // The full-size band runs from p2 to p3, with a scaling zone of 166.5 on either side.
        Assert.Equal((33.5f, 200f, 570f, 736.5f), (list.p1, list.p2, list.p3, list.p4));
    }

    /// <summary>
    /// The scale is 0.9 up to p1, rises evenly to 1 at p2, stays there to p3 and falls back to 0.9
    /// at p4. The 0.95 rows are the zones' midpoints: (33.5 + 200) / 2 = 116.75 and (570 + 736.5) /
    /// 2 = 653.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9f)]
    [InlineData(33.5f, 0.9f)]
    [InlineData(116.75f, 0.95f)]
    [InlineData(200, 1f)]
    [InlineData(400, 1f)]
    [InlineData(653.25f, 0.95f)]
    [InlineData(736.5f, 0.9f)]
    [InlineData(900, 0.9f)]
    public void Scale_grows_through_the_left_zone_and_shrinks_through_the_right(float pos, float scale)
    {
        using var scope = new HostScope();
        var list = NewList(1000, 0);
        Assert.Equal(scale, list.CaculateScale(pos).X, 4);
    }

    [Fact]
    public void Refresh_places_items_by_their_tag()
    {
        using var scope = new HostScope();
        var list = NewList(1000, 3);
        // Three items fill the band exactly: the first at p2, the last at p3, each 185 after the
        // one before.
        Assert.Equal(new[] { 200f, 385f, 570f }, list.Children.Select(c => c.x));
        Assert.All(list.Children, c => Assert.Equal(0.5f, c.pivotX));
    }

    [Fact]
    public void With_three_items_lifting_the_finger_leaves_the_drag_as_it_is()
    {
        using var scope = new HostScope();
        var list = NewList(1000, 3);
        list.BeginDrag(500);
        list.DragTo(440);
        list.FixItemPos();
        // 440 - 500 = -60. Lifting does not snap so short a row, so the items stay where the plain
        // offset puts them.
        Assert.Equal(-60, list.MoveOffset);
        Assert.Equal(new[] { list.CalculateOffset(0), list.CalculateOffset(1), list.CalculateOffset(2) }, list.Children.Select(c => c.x));
    }

    [Fact]
    public void A_swipe_right_past_the_band_does_not_move_the_row()
    {
        using var scope = new HostScope();
        var list = NewList(1000, 5);
        list.BeginDrag(100);
        list.DragTo(350);
        // With five items the first one's x equals the offset, so this row starts at 0 and not at
        // p2 as the row of three does.
        Assert.Equal(250, list.GetChildAt(0).x);
        list.DragTo(370);
        // An offset of 270 is refused as a whole: neither the offset nor beforeMoveX changes. The
        // move back to 340 is then -10 from 350 and gives 240.
        Assert.Equal((250f, 350f), (list.MoveOffset, list.beforeMoveX));
        list.DragTo(340);
        Assert.Equal((240f, 340f), (list.MoveOffset, list.beforeMoveX));
    }

    [Fact]
    public void Dragging_left_then_lifting_snaps_three_items_into_the_band()
    {
        using var scope = new HostScope();
        var list = NewList(1000, 6);
        list.BeginDrag(600);
        list.DragTo(400);
        Assert.Equal(-200, list.MoveOffset);
        list.FixItemPos();
        // The first child at or right of p2 - ItemWidth / 2 leads the band.
        var xs = list.Children.Select(c => c.x).ToArray();
        // The leading item is found as the first at full scale; those before it must all be at
        // 0.9.
        int c = Array.FindIndex(list.Children.Select(ch => ch.scaleX).ToArray(), s => s == 1f);
        Assert.Equal(new[] { 200f, 385f, 570f }, xs.Skip(c).Take(3));
        Assert.All(list.Children.Take(c), ch => Assert.Equal(0.9f, ch.scaleX));
        // Snapping moves the items but leaves the drag offset as it was.
        Assert.Equal(-200, list.MoveOffset);
    }

    [Fact]
    public void Removing_children_2_to_100_of_five_removes_the_last_three_into_the_pool()
    {
        using var scope = new HostScope();
        var list = NewList(1000, 5);
        var kept = list.Children.Take(2).ToArray();
        // The end index lies past the last child and is cut to it, so children 2, 3 and 4 go to
        // the pool.
        list.RemoveChildrenToPool(2, 100);
        Assert.Equal(kept, list.Children);
        Assert.Equal(3, list.itemPool!.count);
        // Takes an item back out of the pool, hence the count of 2, and it must be visible again.
        var again = list.AddItemFromPool("ui://Yard/Ship");
        Assert.Equal(2, list.itemPool.count);
        Assert.True(again!.visible);
    }

    [Fact]
    public void A_finger_drag_through_the_stage_moves_the_row_and_lifting_it_snaps()
    {
        using var stage = new DrawnStage();
        var list = NewList(1000, 5);
        list.opaque = true;
        stage.Root.AddChild(list);
        // Two moves of -30 add up to the offset of -60.
        stage.Drag(new[] { new Vector2(200, 50), new Vector2(170, 50), new Vector2(140, 50) });
        Assert.Equal(-60, list.MoveOffset);
        Assert.False(list.swipe!.isActive);
        // Child 1 (at 125 after the drag) is the first at or right of p2 - ItemWidth / 2 and leads the band.
        Assert.Equal(new[] { 20.2f, 200f, 385f, 570f, 756.5f }, list.Children.Select(c => MathF.Round(c.x, 2)));
        Assert.Equal(new[] { 0.9f, 1f, 1f, 1f, 0.9f }, list.Children.Select(c => c.scaleX));
    }
}
