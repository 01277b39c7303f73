using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Tidewater.UI;

namespace Tidewater.Host.UI;

/// <summary>
/// A horizontal carousel: a middle band of three slots shows items at full size, the edges shrink and slow
/// them, a swipe drags the row and lifting the finger snaps three items into the band. Items come from a pool
/// by package URL so scripts can refill the row cheaply.
/// </summary>
public class SweepList : UIComponent
{
    public float MinScale = 0.9f;
    public float MaxScale = 1f;
    public float MinSpeed = 0.2f;
    public float ItemWidth = 185f;
    public float ChangeWidth;
    public float MaxWidth;
    public float p1;
    public float p2;
    public float p3;
    public float p4;
    public float MoveOffset;
    public float beforeMoveX;

    private UIObjectPool? _pool;
    private SwipeGesture? _swipe;

    /// <summary>The finger tracking of the row (null before the component is built).</summary>
    public SwipeGesture? swipe => _swipe;

    /// <summary>The pool the items come from.</summary>
    public UIObjectPool? itemPool => _pool;

    /// <summary>Makes the package component <paramref name="url"/> ("ui://pkg/name") a SweepList when it is created.</summary>
    public static void Bind(string url) => Tidewater.UI.Package.UIObjectBuilder.SetPackageItemExtension(url, () => new SweepList());

    public override void ConstructFromXML(XElement xml)
    {
        base.ConstructFromXML(xml);
        _pool = new UIObjectPool();
        _swipe?.Dispose();
        _swipe = new SwipeGesture(this);
        _swipe.onBegin.Add(OnSwipeBegin);
        _swipe.onMove.Add(OnSwipeMove);
        _swipe.onEnd.Add(OnSwipeEnd);
        MoveOffset = 0;
        beforeMoveX = 0;
        ChangeWidth = ItemWidth * MinScale;
        MaxWidth = ItemWidth * 2;
        p1 = width * 0.5f - MaxWidth * 0.5f - ChangeWidth - 115;
        p2 = p1 + ChangeWidth;
        p3 = p2 + MaxWidth;
        p4 = p3 + ChangeWidth;
    }

    /// <summary>A pooled (or new) item of <paramref name="url"/>, shown, centred on its pivot and appended.</summary>
    public UIObject? AddItemFromPool(string url)
    {
        var obj = GetFromPool(url);
        if (obj is null)
            return null;
        obj.SetPivot(0.5f, 0.5f);
        AddChild(obj);
        Refresh();
        return obj;
    }

    /// <summary>A pooled (or new) item of <paramref name="url"/>, shown but not added.</summary>
    public UIObject? GetFromPool(string url)
    {
        var obj = _pool?.GetObject(url);
        if (obj is not null)
            obj.visible = true;
        return obj;
    }

    public void ReturnToPool(UIObject obj) => _pool?.ReturnObject(obj);

    public void RemoveChildToPoolAt(int index)
    {
        var child = RemoveChildAt(index);
        ReturnToPool(child);
        Refresh();
    }

    public void RemoveChildToPool(UIObject child)
    {
        RemoveChild(child);
        ReturnToPool(child);
    }

    public void RemoveChildrenToPool() => RemoveChildrenToPool(0, -1);

    /// <summary>Removes the children from <paramref name="beginIndex"/> to <paramref name="endIndex"/> (negative or too large: the last).</summary>
    public void RemoveChildrenToPool(int beginIndex, int endIndex)
    {
        if (endIndex < 0 || endIndex >= numChildren)
            endIndex = numChildren - 1;
        if (beginIndex < 0)
            beginIndex = 0;
        for (int i = beginIndex; i <= endIndex && beginIndex < numChildren; i++)
            RemoveChildToPoolAt(beginIndex);
    }

    /// <summary>Places every child by its integer tag (its <c>data</c>) on the slot grid.</summary>
    public void Refresh()
    {
        foreach (var child in Children)
            child.SetXY(TagOf(child) * ItemWidth + p2, 0);
    }

    public void MoveItem()
    {
        for (int i = 0; i < numChildren; i++)
        {
            var child = GetChildAt(i);
            float x = CalculateOffset(i);
            child.x = x;
            child.scale = CaculateScale(x);
        }
    }

    /// <summary>The x that <see cref="MoveItem"/> gives child <paramref name="index"/>.</summary>
    public float CalculateOffset(int index)
    {
        float b = index * ItemWidth + MoveOffset;
        if (b < p1)
            return p1 + b * MinSpeed;
        if (b > p4)
            return b * MinSpeed + p3;
        return b;
    }

    public Vector2 CaculateScale(float pos)
    {
        float s;
        if (pos < p1)
            s = MinScale;
        else if (pos <= p2)
            s = MinScale + (pos - p1) * (MaxScale - MinScale) / ChangeWidth;
        else if (pos < p3)
            s = MaxScale;
        else if (pos <= p4)
            s = MaxScale - (pos - p3) * (MaxScale - MinScale) / ChangeWidth;
        else
            s = MinScale;
        return new Vector2(s, s);
    }

    /// <summary>Snaps three items into the middle band (only with more than three items).</summary>
    public void FixItemPos()
    {
        int n = numChildren;
        if (n <= 3)
            return;
        int c = 0;
        for (int i = 0; i < n; i++)
        {
            if (GetChildAt(i).x >= p2 - ItemWidth * 0.5f)
            {
                c = i;
                break;
            }
        }
        for (int k = 0; k < n; k++)
        {
            var child = GetChildAt(k);
            if (k < c)
            {
                child.SetScale(MinScale, MinScale);
                child.x = p1 - (c - k) * ItemWidth * MinScale * MinSpeed + 20;
            }
            else if (k < c + 3)
            {
                child.SetScale(1, 1);
                child.x = p2 + (k - c) * ItemWidth;
            }
            else
            {
                child.SetScale(MinScale, MinScale);
                child.x = p4 + (k - c - 3) * ItemWidth * MinScale * MinSpeed + 20;
            }
        }
    }

    private void OnSwipeBegin() => BeginDrag(_swipe!.position.X);

    private void OnSwipeMove() => DragTo(_swipe!.position.X);

    private void OnSwipeEnd() => FixItemPos();

    internal void BeginDrag(float x) => beforeMoveX = x;

    /// <summary>A finger move to <paramref name="x"/>: drags the row unless it is already at the end it moves towards.</summary>
    internal void DragTo(float x)
    {
        float d = x - beforeMoveX;
        if (numChildren == 0)
            return;
        if (GetChildAt(0).x > p2 && d > 0)
            return;
        if (GetChildAt(numChildren - 1).x < p3 && d < 0)
            return;
        MoveOffset += d;
        MoveItem();
        beforeMoveX = x;
    }

    private static int TagOf(UIObject child) => child.data switch
    {
        int i => i,
        long l => (int)l,
        double d => (int)d,
        float f => (int)f,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) => v,
        _ => 0,
    };

    public override void Dispose()
    {
        _pool?.Clear();
        _swipe?.Dispose();
        _swipe = null;
        base.Dispose();
    }
}
