/*
 * Checks which object the stage finds under a point and how a tap turns into events. Build lays
 * out one opaque panel with two overlapping graphs, and the tests query UI.Stage.inst with stage
 * points (y down) or screen points (y up). Hit tests need no frame, while the tap test steps the
 * loop so that the scripted input is delivered.
 */
using System.Numerics;

namespace Tidewater.UI.Tests.StageTests;

public class HitTestTests
{
    /// <summary>
    /// In stage coordinates the panel covers x 20..120, y 10..70; covered spans x 30..60, y 20..50;
    /// inner spans x 35..55, y 25..45. The points in the tests rely on these boxes.
    /// </summary>
    private static (UIComponent panel, Graph inner, Graph covered) Build(UIRoot root)
    {
        var panel = new UIComponent { name = "panel", opaque = true };
        panel.SetSize(100, 60);
        panel.SetXY(20, 10);
        var covered = new Graph { name = "covered" };
        covered.DrawRect(30, 30, 0, default, Tidewater.Engine.Geometry.Color.Red);
        covered.SetXY(10, 10);
        var inner = new Graph { name = "inner" };
        inner.DrawRect(20, 20, 0, default, Tidewater.Engine.Geometry.Color.Blue);
        inner.SetXY(15, 15);
        panel.AddChild(covered);
        // Added after covered, so it wins where the two overlap; swapping the calls would change
        // the expected names.
        panel.AddChild(inner);
        root.AddChild(panel);
        return (panel, inner, covered);
    }

    [Theory]
    [InlineData(40, 30, "inner")]    // inside both graphs: the later child is on top
    [InlineData(32, 22, "covered")]  // only the first graph
    [InlineData(110, 60, "panel")]   // the opaque panel's own box
    [InlineData(150, 80, null)]      // empty stage: the root itself is never the answer
    public void Finds_the_topmost_touchable_object(float x, float y, string? expected)
    {
        using var ui = new UiFixture();
        Build(ui.Root);
        Assert.Equal(expected, UI.Stage.inst.HitTest(new Vector2(x, y))?.name);
    }

    [Fact]
    public void Untouchable_objects_and_parents_let_the_point_through()
    {
        using var ui = new UiFixture();
        var (panel, inner, _) = Build(ui.Root);
        inner.touchable = false;
        Assert.Equal("covered", UI.Stage.inst.HitTest(new Vector2(40, 30))?.name);
        // Turning off the parent also hides its children from the hit test, though covered is
        // still touchable itself.
        panel.touchable = false;
        Assert.Null(UI.Stage.inst.HitTest(new Vector2(40, 30)));
    }

    [Fact]
    public void Nested_transforms_are_followed_and_screen_points_count_from_the_bottom()
    {
        using var ui = new UiFixture(200, 100);
        var (panel, inner, _) = Build(ui.Root);
        panel.SetScale(2, 2); // pivot (0,0): inner now covers stage x 50..90, y 40..80
        Assert.Equal(inner, UI.Stage.inst.HitTest(new Vector2(85, 75)));
        // The same stage point given as a screen point (y up): 100 - 75 = 25.
        Assert.Equal(inner, UI.Stage.inst.HitTestScreen(new Vector2(85, 25)));
        Assert.True(UI.Stage.inst.IsOverUi(new Vector2(85, 25)));
        // Screen (190, 95) is stage (190, 5), above the panel's top edge at y 10.
        Assert.False(UI.Stage.inst.IsOverUi(new Vector2(190, 95)));
    }

    [Fact]
    public void A_tap_raises_touch_begin_end_and_click_on_the_object_and_its_parents()
    {
        using var ui = new UiFixture(200, 100);
        var (panel, inner, _) = Build(ui.Root);
        var log = new List<string>();
        inner.onTouchBegin.Add(() => log.Add("inner begin"));
        inner.onClick.Add(() => log.Add("inner click"));
        // The initiator stays the object that was hit, even when the handler sits on a parent.
        panel.onClick.Add(c => log.Add($"panel click from {c.initiator.name}"));
        panel.onTouchEnd.Add(() => log.Add("panel end"));
        // Screen y 70 is stage y 30, so the tap lands at (40, 30), inside inner.
        ui.Input.TouchTap(0, new Vector2(40, 100 - 30));
        ui.Frame();
        ui.Frame();
        // The touch end reaches the panel before any click is raised, and the click visits inner
        // before its parent.
        Assert.Equal(["inner begin", "panel end", "inner click", "panel click from inner"], log);
    }
}
