using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.UI.Package;

namespace Tidewater.UI;

/// <summary>
/// A scrolling column (or row) of items made from package URLs. Items come from a pool; with
/// <see cref="numItems"/> and <see cref="itemRenderer"/> the list makes and fills them itself, and a
/// virtual list keeps only the items in view (all the size of the default item). A finger dragged over
/// the list scrolls it; a click on an item selects it and raises <see cref="onClickItem"/>.
/// </summary>
public class UIList : UIComponent
{
    private readonly HashSet<UIObject> _hooked = new();
    private readonly List<int> _selection = new();
    private int _numItems;
    private int _firstIndex;
    private float _scrollPos;
    private Vector2? _dragLast;
    private EventListener? _onClickItem;

    public UIList()
    {
        clipChildren = true;
        opaque = true;
        onTouchBegin.Add(c => _dragLast = c.inputEvent?.position);
        onTouchMove.Add(OnDrag);
        onTouchEnd.Add(() => _dragLast = null);
    }

    /// <summary>"ui://pkg/item" of the items made when no URL is given.</summary>
    public string? defaultItem { get; set; }

    public ListLayoutType layout { get; set; }

    public float lineGap { get; set; }

    public float columnGap { get; set; }

    public ListSelectionMode selectionMode { get; set; }

    public ListItemRenderer? itemRenderer { get; set; }

    public UIObjectPool itemPool { get; } = new();

    public bool isVirtual { get; private set; }

    /// <summary>Raised with the clicked item as data.</summary>
    public EventListener onClickItem => _onClickItem ??= new EventListener(this, "onClickItem");

    /// <summary>Keeps only the items in view; they all take the default item's size.</summary>
    public void SetVirtual()
    {
        if (isVirtual) return;
        isVirtual = true;
        RemoveChildrenToPool();
        Refresh();
    }

    /// <summary>How many data items the list shows; the renderer fills each.</summary>
    public int numItems
    {
        get => isVirtual ? _numItems : numChildren;
        set
        {
            value = Math.Max(0, value);
            _numItems = value;
            if (isVirtual)
            {
                _selection.RemoveAll(i => i >= value);
                Refresh();
                return;
            }
            while (numChildren > value) RemoveChildToPoolAt(numChildren - 1);
            while (numChildren < value)
                if (AddItemFromPool() is null) break;
            for (int i = 0; i < numChildren; i++) Render(i, GetChildAt(i));
            Arrange();
        }
    }

    /// <summary>Takes an object of <paramref name="url"/> (the default item when null) from the pool and appends it.</summary>
    public UIObject? AddItemFromPool(string? url = null)
    {
        var obj = GetFromPool(url);
        if (obj is null) return null;
        AddChild(obj);
        return obj;
    }

    public UIObject? GetFromPool(string? url = null)
    {
        url ??= defaultItem;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning($"list {name}: no item URL and no default item");
            return null;
        }
        var obj = itemPool.GetObject(url);
        if (obj is not null) obj.visible = true;
        return obj;
    }

    public void ReturnToPool(UIObject obj) => itemPool.ReturnObject(obj);

    public void RemoveChildToPoolAt(int index)
    {
        var obj = RemoveChildAt(index);
        ReturnToPool(obj);
    }

    public void RemoveChildToPool(UIObject child)
    {
        if (RemoveChild(child) is { } obj) ReturnToPool(obj);
    }

    public void RemoveChildrenToPool(int beginIndex = 0, int endIndex = -1)
    {
        if (endIndex < 0 || endIndex >= numChildren) endIndex = numChildren - 1;
        for (int i = beginIndex; i <= endIndex; i++) RemoveChildToPoolAt(beginIndex);
    }

    /// <summary>The first selected data index, or -1; setting it selects only that item.</summary>
    public int selectedIndex
    {
        get => _selection.Count > 0 ? _selection[0] : -1;
        set
        {
            _selection.Clear();
            if (value >= 0 && value < numItems) _selection.Add(value);
            SyncSelection();
        }
    }

    public IReadOnlyList<int> GetSelection() => _selection.ToArray();

    public void AddSelection(int index, bool scrollItToView = false)
    {
        if (selectionMode == ListSelectionMode.None || index < 0 || index >= numItems) return;
        if (selectionMode == ListSelectionMode.Single) _selection.Clear();
        if (!_selection.Contains(index)) _selection.Add(index);
        SyncSelection();
        if (scrollItToView) ScrollToView(index);
    }

    public void RemoveSelection(int index)
    {
        _selection.Remove(index);
        SyncSelection();
    }

    public void ClearSelection()
    {
        _selection.Clear();
        SyncSelection();
    }

    /// <summary>Data index of a child (they differ in virtual lists).</summary>
    public int ChildIndexToItemIndex(int childIndex) => isVirtual ? _firstIndex + childIndex : childIndex;

    public int ItemIndexToChildIndex(int itemIndex) => isVirtual ? itemIndex - _firstIndex : itemIndex;

    /// <summary>How far the content is scrolled along the list's direction, in pixels.</summary>
    public float scrollPos
    {
        get => _scrollPos;
        set
        {
            _scrollPos = Math.Clamp(value, 0, Math.Max(0, ContentLength() - ViewLength()));
            if (isVirtual) Refresh(); else ApplyScroll();
        }
    }

    /// <summary>Scrolls just enough that item <paramref name="index"/> is fully in view.</summary>
    public void ScrollToView(int index)
    {
        if (index < 0 || index >= numItems) return;
        float start = ItemStart(index), len = ItemLength(index);
        if (start < _scrollPos) scrollPos = start;
        else if (start + len > _scrollPos + ViewLength()) scrollPos = start + len - ViewLength();
    }

    /// <summary>Lays the items out again (after their sizes changed).</summary>
    public void Refresh()
    {
        if (isVirtual) RefreshVirtual();
        else Arrange();
    }

    protected override void HandleSizeChanged() => Refresh();

    private void Arrange()
    {
        float pos = 0;
        foreach (var c in Children)
        {
            Hook(c);
            if (layout == ListLayoutType.SingleColumn) c.SetXY(c.x, pos); else c.SetXY(pos, c.y);
            pos += (layout == ListLayoutType.SingleColumn ? c.height + lineGap : c.width + columnGap);
        }
        _scrollPos = Math.Clamp(_scrollPos, 0, Math.Max(0, ContentLength() - ViewLength()));
        ApplyScroll();
        SyncSelection();
    }

    private void RefreshVirtual()
    {
        float itemLen = VirtualItemLength();
        float gap = Gap();
        _scrollPos = Math.Clamp(_scrollPos, 0, Math.Max(0, ContentLength() - ViewLength()));
        int first = itemLen + gap > 0 ? (int)(_scrollPos / (itemLen + gap)) : 0;
        int visible = itemLen + gap > 0 ? (int)Math.Ceiling(ViewLength() / (itemLen + gap)) + 1 : _numItems;
        first = Math.Clamp(first, 0, Math.Max(0, _numItems - 1));
        int count = Math.Clamp(_numItems - first, 0, visible);
        _firstIndex = first;
        while (numChildren > count) RemoveChildToPoolAt(numChildren - 1);
        while (numChildren < count)
            if (AddItemFromPool() is null) break;
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            Hook(c);
            float p = (first + i) * (itemLen + gap);
            if (layout == ListLayoutType.SingleColumn) c.SetXY(c.x, p); else c.SetXY(p, c.y);
            Render(first + i, c);
        }
        ApplyScroll();
        SyncSelection();
    }

    private void Render(int index, UIObject item)
    {
        if (itemRenderer is null) return;
        try { itemRenderer(index, item); }
        catch (Exception ex) { Log.Exception(ex, $"list {name}: item renderer failed for item {index}"); }
    }

    private void ApplyScroll() =>
        scrollOffset = layout == ListLayoutType.SingleColumn ? new Vector2(0, _scrollPos) : new Vector2(_scrollPos, 0);

    private float Gap() => layout == ListLayoutType.SingleColumn ? lineGap : columnGap;

    private float ViewLength() => layout == ListLayoutType.SingleColumn ? height : width;

    private float VirtualItemLength()
    {
        var item = defaultItem is null ? null : UIPackage.GetItemByURL(defaultItem);
        if (item is not null) return layout == ListLayoutType.SingleColumn ? item.height : item.width;
        return numChildren > 0 ? (layout == ListLayoutType.SingleColumn ? GetChildAt(0).height : GetChildAt(0).width) : 0;
    }

    private float ItemLength(int index) => isVirtual ? VirtualItemLength()
        : layout == ListLayoutType.SingleColumn ? GetChildAt(index).height : GetChildAt(index).width;

    private float ItemStart(int index)
    {
        if (isVirtual) return index * (VirtualItemLength() + Gap());
        var c = GetChildAt(index);
        return layout == ListLayoutType.SingleColumn ? c.y : c.x;
    }

    private float ContentLength()
    {
        if (isVirtual) return _numItems == 0 ? 0 : _numItems * VirtualItemLength() + (_numItems - 1) * Gap();
        if (numChildren == 0) return 0;
        var last = GetChildAt(numChildren - 1);
        return layout == ListLayoutType.SingleColumn ? last.y + last.height : last.x + last.width;
    }

    private void Hook(UIObject item)
    {
        if (!_hooked.Add(item)) return;
        if (item is Button b) b.changeStateOnClick = false;
        item.onClick.Add(c => OnItemClick(item, c));
    }

    private void OnItemClick(UIObject item, EventContext context)
    {
        if (item.parent != this) return;
        int index = ChildIndexToItemIndex(GetChildIndex(item));
        if (selectionMode == ListSelectionMode.Single) selectedIndex = index;
        else if (selectionMode == ListSelectionMode.Multiple)
        {
            if (_selection.Contains(index)) RemoveSelection(index); else AddSelection(index);
        }
        _onClickItem?.Invoke(new EventContext(this, item, "onClickItem", item) { inputEvent = context.inputEvent });
    }

    private void OnDrag(EventContext context)
    {
        if (context.inputEvent is not { } ev || _dragLast is not { } last) return;
        var d = ev.position - last;
        _dragLast = ev.position;
        scrollPos -= layout == ListLayoutType.SingleColumn ? d.Y : d.X;
    }

    private void SyncSelection()
    {
        for (int i = 0; i < numChildren; i++)
            if (GetChildAt(i) is Button b && b.mode != ButtonMode.Common)
                b.selected = _selection.Contains(ChildIndexToItemIndex(i));
    }

    public override void Dispose()
    {
        itemPool.Clear();
        base.Dispose();
    }
}
