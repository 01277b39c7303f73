using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.UI.Package;

namespace Tidewater.UI;

/// <summary>
/// A scrolling column, row or grid of items made from package URLs. Items come from a pool; with
/// <see cref="numItems"/> and <see cref="itemRenderer"/> the list makes and fills them itself, and a
/// virtual list keeps only the items in view (all the size of the default item), recycling the ones
/// that leave the view for the ones that enter it. A finger dragged past the drag threshold scrolls the
/// list (with inertia, bounce and optional snapping to items) and keeps the item under it from
/// clicking; a tap on an item selects it and raises <see cref="onClickItem"/>.
/// </summary>
public class UIList : UIComponent
{
    private readonly HashSet<UIObject> _hooked = new();
    private readonly List<int> _selection = new();
    // For a virtual list: the data index each item child shows (other children, a mask say, are left alone), and a scratch list.
    private readonly Dictionary<UIObject, int> _shown = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIObject> _free = new();
    private int _numItems;
    private ListLayoutType _layout;
    private bool _refreshing;
    private string? _sizeUrl;
    private PackageItem? _sizeItem;
    private EventListener? _onClickItem;

    public UIList()
    {
        var s = EnableScrolling(ScrollDirection.Vertical);
        s.autoContentSize = false;
        s.changed = OnScrolled;
    }

    /// <summary>"ui://pkg/item" of the items made when no URL is given.</summary>
    public string? defaultItem { get; set; }

    public ListLayoutType layout
    {
        get => _layout;
        set
        {
            _layout = value;
            scroller!.direction = vertical ? ScrollDirection.Vertical : ScrollDirection.Horizontal;
            Refresh();
        }
    }

    public float lineGap { get; set; }

    public float columnGap { get; set; }

    /// <summary>Items per row (or column) of a grid; 0 fits as many as the width (height) allows.</summary>
    public int lineItemCount { get; set; }

    public ListSelectionMode selectionMode { get; set; }

    public ListItemRenderer? itemRenderer { get; set; }

    public UIObjectPool itemPool { get; } = new();

    public bool isVirtual { get; private set; }

    /// <summary>Comes to rest with an item at the start of the view.</summary>
    public bool snapToItem { get; set; }

    /// <summary>Raised with the clicked item as data.</summary>
    public EventListener onClickItem => _onClickItem ??= new EventListener(this, "onClickItem");

    /// <summary>Keeps only the items in view; they all take the default item's size.</summary>
    public void SetVirtual()
    {
        if (isVirtual) return;
        isVirtual = true;
        RemoveChildrenToPool();
        _shown.Clear();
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
                // Every shown item may now stand for other data.
                _free.Clear();
                foreach (var key in _shown.Keys) _free.Add(key);
                foreach (var key in _free) _shown[key] = -1;
                _free.Clear();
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
        if (isVirtual) _shown[obj] = -1;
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
        _shown.Remove(obj);
        ReturnToPool(obj);
    }

    public void RemoveChildToPool(UIObject child)
    {
        int i = GetChildIndex(child);
        if (i >= 0) RemoveChildToPoolAt(i);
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

    /// <summary>Data index of a child (they differ in virtual lists); -1 for a recycled child not in use.</summary>
    public int ChildIndexToItemIndex(int childIndex) =>
        isVirtual ? (childIndex >= 0 && childIndex < numChildren && _shown.TryGetValue(GetChildAt(childIndex), out int i) ? i : -1) : childIndex;

    /// <summary>Child showing a data index, or -1 when that item is not in view (virtual lists).</summary>
    public int ItemIndexToChildIndex(int itemIndex)
    {
        if (!isVirtual) return itemIndex;
        for (int c = 0; c < numChildren; c++)
            if (_shown.TryGetValue(GetChildAt(c), out int i) && i == itemIndex) return c;
        return -1;
    }

    /// <summary>How far the content is scrolled along the list's direction, in pixels.</summary>
    public float scrollPos
    {
        get => vertical ? scroller!.position.Y : scroller!.position.X;
        set => scroller!.SetPosition(vertical ? new Vector2(0, value) : new Vector2(value, 0));
    }

    /// <summary>Scrolls just enough that item <paramref name="index"/> is fully in view.</summary>
    public void ScrollToView(int index, bool animated = false)
    {
        if (index < 0 || index >= numItems) return;
        scroller!.ScrollToView(ItemRect(index), animated);
        if (!animated) Refresh();
    }

    /// <summary>Lays the items out again (after their sizes changed).</summary>
    public void Refresh()
    {
        if (_refreshing) return;
        _refreshing = true;
        try
        {
            if (isVirtual) RefreshVirtual();
            else Arrange();
        }
        finally { _refreshing = false; }
    }

    protected override void HandleSizeChanged() => Refresh();

    private bool vertical => _layout is ListLayoutType.SingleColumn or ListLayoutType.FlowHorizontal;

    private bool grid => _layout is ListLayoutType.FlowHorizontal or ListLayoutType.FlowVertical;

    private void OnScrolled()
    {
        if (isVirtual) Refresh();
    }

    private void Arrange()
    {
        var cell = Vector2.Zero;
        for (int i = 0; i < numChildren; i++) cell = Vector2.Max(cell, GetChildAt(i).size);
        int perLine = PerLine(cell);
        float pos = 0;
        var extent = Vector2.Zero;
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            Hook(c);
            Vector2 at;
            if (grid) at = CellPosition(i, perLine, cell);
            else
            {
                at = vertical ? new Vector2(c.x, pos) : new Vector2(pos, c.y);
                pos += vertical ? c.height + lineGap : c.width + columnGap;
            }
            c.SetXY(at.X, at.Y);
            extent = Vector2.Max(extent, at + c.size);
        }
        SetContent(extent);
        SyncSelection();
    }

    private void RefreshVirtual()
    {
        var cell = VirtualItemSize();
        int perLine = PerLine(cell);
        float pitch = vertical ? cell.Y + lineGap : cell.X + columnGap;
        int lines = (_numItems + perLine - 1) / perLine;
        var content = grid
            ? CellPosition(Math.Max(0, _numItems - 1), perLine, cell) + cell
            : vertical ? new Vector2(cell.X, lines * pitch - lineGap) : new Vector2(lines * pitch - columnGap, cell.Y);
        if (_numItems == 0) content = Vector2.Zero;
        SetContent(content);

        // Visible lines from the scroll position (a stretched edge counts as the first or last line).
        float along = Math.Max(0, scrollPos);
        float view = vertical ? height : width;
        int firstLine = pitch > 0 ? (int)(along / pitch) : 0;
        int lastLine = pitch > 0 ? (int)((along + view) / pitch) : lines - 1;
        int first = Math.Clamp(firstLine * perLine, 0, _numItems);
        int end = Math.Clamp((lastLine + 1) * perLine, first, _numItems);

        // Children already showing an index in view keep it; the rest are recycled for the new indices.
        _free.Clear();
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            if (_shown.TryGetValue(c, out int shown) && (shown < first || shown >= end)) _free.Add(c);
        }
        for (int index = first; index < end; index++)
        {
            if (ItemIndexToChildIndex(index) >= 0) continue;
            UIObject? item;
            if (_free.Count > 0)
            {
                item = _free[^1];
                _free.RemoveAt(_free.Count - 1);
            }
            else
            {
                item = AddItemFromPool();
                if (item is null) break;
            }
            _shown[item] = index;
            Hook(item);
            Render(index, item);
        }
        foreach (var f in _free) RemoveChildToPool(f);
        _free.Clear();
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            if (!_shown.TryGetValue(c, out int shown)) continue;
            var at = CellPosition(shown, perLine, cell);
            c.SetXY(at.X, at.Y);
        }
        SyncSelection();
    }

    private Vector2 CellPosition(int index, int perLine, Vector2 cell)
    {
        int line = index / perLine, slot = index % perLine;
        var step = new Vector2(cell.X + columnGap, cell.Y + lineGap);
        return _layout switch
        {
            ListLayoutType.SingleColumn => new Vector2(0, index * step.Y),
            ListLayoutType.SingleRow => new Vector2(index * step.X, 0),
            ListLayoutType.FlowHorizontal => new Vector2(slot * step.X, line * step.Y),
            _ => new Vector2(line * step.X, slot * step.Y),
        };
    }

    private int PerLine(Vector2 cell)
    {
        if (!grid) return 1;
        if (lineItemCount > 0) return lineItemCount;
        float room = _layout == ListLayoutType.FlowHorizontal ? width + columnGap : height + lineGap;
        float step = _layout == ListLayoutType.FlowHorizontal ? cell.X + columnGap : cell.Y + lineGap;
        return step > 0 ? Math.Max(1, (int)(room / step)) : 1;
    }

    private void SetContent(Vector2 extent)
    {
        var s = scroller!;
        s.contentSize = extent;
        var pitch = VirtualItemSize();
        s.snapPitch = snapToItem
            ? (vertical ? new Vector2(0, pitch.Y + lineGap) : new Vector2(pitch.X + columnGap, 0))
            : Vector2.Zero;
    }

    private Rect ItemRect(int index)
    {
        if (!isVirtual)
        {
            var c = GetChildAt(index);
            return new Rect(c.x, c.y, c.width, c.height);
        }
        var cell = VirtualItemSize();
        var at = CellPosition(index, PerLine(cell), cell);
        return new Rect(at.X, at.Y, cell.X, cell.Y);
    }

    private void Render(int index, UIObject item)
    {
        if (itemRenderer is null) return;
        try { itemRenderer(index, item); }
        catch (Exception ex) { Log.Exception(ex, $"list {name}: item renderer failed for item {index}"); }
    }

    private Vector2 VirtualItemSize()
    {
        // Resolved once per URL: parsing it every scrolled frame would allocate.
        if (!ReferenceEquals(_sizeUrl, defaultItem) || _sizeItem is null && defaultItem is not null)
        {
            _sizeUrl = defaultItem;
            _sizeItem = defaultItem is null ? null : UIPackage.GetItemByURL(defaultItem);
        }
        var item = _sizeItem;
        if (item is not null) return new Vector2(item.width, item.height);
        return numChildren > 0 ? GetChildAt(0).size : Vector2.Zero;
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
        if (index < 0) return;
        if (selectionMode == ListSelectionMode.Single) selectedIndex = index;
        else if (selectionMode == ListSelectionMode.Multiple)
        {
            if (_selection.Contains(index)) RemoveSelection(index); else AddSelection(index);
        }
        _onClickItem?.Invoke(new EventContext(this, item, "onClickItem", item) { inputEvent = context.inputEvent });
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
