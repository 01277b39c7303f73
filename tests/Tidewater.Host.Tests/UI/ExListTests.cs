/*
 * Checks how ExList stacks inserted items and stretches its background around them. NewList loads
 * a small inline package and creates the list from it, Row makes plain items of a given height,
 * and the tests compare positions and sizes after SetBound, Insert, RefreshBackgroud and Clear. An
 * item's position is settled when it is inserted, so margins have to be set before Insert.
 */
using Tidewater.Host.UI;
using Tidewater.UI;
using Tidewater.UI.Package;

namespace Tidewater.Host.Tests.UI;

public class ExListTests
{
    private static ExList NewList()
    {
        UIPackage.AddPackage("""
            <package name="Mail" id="mail01">
              <component name="List" size="300,50"><loader name="background" size="200,50"/></component>
              <component name="Row" size="200,30"/>
            </package>
            """, _ => null);
        // The extension is registered before CreateObject, which consults it to build an ExList
        // for this component.
        UIObjectBuilder.SetPackageItemExtension("ui://Mail/List", () => new ExList());
        return Assert.IsType<ExList>(UIPackage.CreateObject("Mail", "List"));
    }

    private static UIObject Row(float height)
    {
        var row = new Graph();
        row.SetSize(200, height);
        return row;
    }

    [Fact]
    public void An_empty_list_sizes_its_background_to_the_margins()
    {
        using var scope = new HostScope();
        var list = NewList();
        // The item width comes from the 200-wide background, not from the 300-wide list.
        Assert.Equal(200, list.ItemWidth);
        list.SetBound(10, 20, 5, 5);
        // Width is 200 + 5 + 5 and height is 10 + 20, since an empty list adds no item heights.
        Assert.Equal((210f, 30f), (list.background!.width, list.background.height));
    }

    /// <summary>
    /// In the first case the second item sits at 10 + 40 = 50, and the background is 10 + 40 + 60 +
    /// 4 = 114 high.
    /// </summary>
    [Theory]
    // margins (top, bottom, left), heights, expected y of each item, expected background height
    [InlineData(10, 4, 0, new float[] { 40, 60 }, new float[] { 10, 50 }, 114)]
    [InlineData(0, 0, 7, new float[] { 25, 25, 25 }, new float[] { 0, 25, 50 }, 75)]
    [InlineData(3, 3, 0, new float[0], new float[0], 6)]
    public void Items_stack_below_the_top_margin(float top, float bottom, float left, float[] heights, float[] ys, float bgHeight)
    {
        using var scope = new HostScope();
        var list = NewList();
        list.SetBound(top, bottom, left, 0);
        var rows = heights.Select(Row).ToArray();
        foreach (var r in rows)
            list.Insert(r);
        Assert.Equal(ys, rows.Select(r => r.y));
        Assert.All(rows, r => Assert.Equal(left, r.x));
        Assert.Equal(bgHeight, list.background!.height);
        Assert.Equal(heights.Length, list.ItemCount);
    }

    [Fact]
    public void Placed_items_stay_when_margins_or_heights_change_and_only_the_background_follows()
    {
        using var scope = new HostScope();
        var list = NewList();
        list.SetBound(10, 0, 0, 0);
        var a = Row(40);
        var b = Row(60);
        list.Insert(a);
        list.Insert(b);
        list.SetBound(30, 0, 8, 0);
        a.height = 100;
        list.RefreshBackgroud();
        Assert.Equal((0f, 10f, 0f, 50f), (a.x, a.y, b.x, b.y));
        // The new top margin and the new height both count: 30 + 100 + 60 = 190, although the
        // items keep the places they got under the old margin of 10.
        Assert.Equal(190, list.background!.height);
    }

    [Fact]
    public void Clear_disposes_the_items()
    {
        using var scope = new HostScope();
        var list = NewList();
        var rows = new[] { Row(10), Row(20) };
        foreach (var r in rows)
            list.Insert(r);
        list.Clear();
        Assert.All(rows, r => Assert.True(r.isDisposed));
        // The one child left is the background, which Clear must not dispose.
        Assert.Equal(1, list.numChildren);
        Assert.Equal((0f, 0f), (list.ItemCount, list.background!.height));
    }
}
