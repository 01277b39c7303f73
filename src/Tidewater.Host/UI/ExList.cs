using System.Xml.Linq;
using Tidewater.UI;

namespace Tidewater.Host.UI;

/// <summary>
/// Stacks inserted items from top to bottom and keeps the "background" loader sized around them with margins.
/// Items keep the place they were given when inserted; only the background follows later heights and margins.
/// </summary>
public class ExList : UIComponent
{
    /// <summary>The loader child "background".</summary>
    public Loader? background;

    /// <summary>The inserted items in insertion order.</summary>
    public List<UIObject> items = new();

    /// <summary>Content width; the background's width when built.</summary>
    public float ItemWidth;

    /// <summary>The number of inserted items.</summary>
    public float ItemCount;

    public float boundTop;
    public float boundBottom;
    public float boundLeft;
    public float boundRight;

    /// <summary>Makes the package component <paramref name="url"/> ("ui://pkg/name") a ExList when it is created.</summary>
    public static void Bind(string url) => Tidewater.UI.Package.UIObjectBuilder.SetPackageItemExtension(url, () => new ExList());

    public override void ConstructFromXML(XElement xml)
    {
        base.ConstructFromXML(xml);
        items = new List<UIObject>();
        background = GetChild("background") as Loader;
        ItemCount = 0;
        ItemWidth = background?.width ?? 0;
        boundTop = boundBottom = boundLeft = boundRight = 0;
        RefreshBackgroud();
    }

    /// <summary>Appends <paramref name="item"/> below the items before it.</summary>
    public void Insert(UIObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        float y = boundTop;
        foreach (var i in items)
            y += i.height;
        AddChild(item);
        items.Add(item);
        item.SetXY(boundLeft, y);
        ItemCount += 1;
        RefreshBackgroud();
    }

    public void SetWidth(float width)
    {
        ItemWidth = width;
        RefreshBackgroud();
    }

    public void SetBound(float top, float bottom, float left, float right)
    {
        boundTop = top;
        boundBottom = bottom;
        boundLeft = left;
        boundRight = right;
        RefreshBackgroud();
    }

    public void SetBackground(string url)
    {
        if (background is not null)
            background.url = url;
    }

    /// <summary>Sizes the background around the current heights of the items and the margins.</summary>
    public void RefreshBackgroud()
    {
        if (background is null)
            return;
        float h = boundTop + boundBottom;
        int n = Math.Min((int)ItemCount, items.Count);
        for (int i = 0; i < n; i++)
            h += items[i].height;
        background.SetSize(ItemWidth + boundLeft + boundRight, h);
    }

    /// <summary>Removes and disposes every item.</summary>
    public void Clear()
    {
        foreach (var item in items)
        {
            RemoveChild(item);
            item.Dispose();
        }
        items.Clear();
        ItemCount = 0;
        RefreshBackgroud();
    }
}
