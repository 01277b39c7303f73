using System.Numerics;
using System.Xml.Linq;
using Tidewater.Engine.Geometry;

namespace Tidewater.UI;

/// <summary>
/// A UI object with children. Components made from a package are filled from the package description;
/// subclasses bound to package components (buttons, lists, the game's own widgets) finish their set-up
/// in <see cref="ConstructFromXML"/>, which runs after the children exist.
/// </summary>
public class UIComponent : UIObject
{
    private readonly List<UIObject> _children = new();
    private bool _sortPending;
    private Engine.Rendering.DrawMask? _lastMask;

    /// <summary>The children in drawing order (later ones on top).</summary>
    public IReadOnlyList<UIObject> Children => _children;

    public int numChildren => _children.Count;

    /// <summary>True: the whole box catches touches, not only its children.</summary>
    public bool opaque { get; set; }

    /// <summary>True: children are clipped to the box (and hit only inside it).</summary>
    public bool clipChildren { get; set; }

    /// <summary>
    /// An object whose shape clips the children: an image by its alpha (soft edges), a loader by its
    /// picture, any other object by its box. A child used as the mask is not drawn itself and stays put
    /// when the content scrolls. Null: no mask.
    /// </summary>
    public UIObject? mask { get; set; }

    /// <summary>True: the children show only where the mask is not (a scratch card's revealed part).</summary>
    public bool reversedMask { get; set; }

    /// <summary>The scrolling of this component's content, once <see cref="EnableScrolling"/> made one.</summary>
    public Scroller? scroller { get; private set; }

    /// <summary>Makes the content scroll by finger (and clips it to the box).</summary>
    public Scroller EnableScrolling(ScrollDirection direction = ScrollDirection.Vertical)
    {
        clipChildren = true;
        opaque = true;
        if (scroller is null) scroller = new Scroller(this, direction);
        else scroller.direction = direction;
        return scroller;
    }

    /// <summary>How far the content is scrolled: children draw and hit shifted by minus this.</summary>
    public Vector2 scrollOffset { get; set; }

    public UIObject AddChild(UIObject child) => AddChildAt(child, _children.Count);

    public UIObject AddChildAt(UIObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this) throw new ArgumentException("a component cannot hold itself", nameof(child));
        for (var p = parent; p is not null; p = p.parent)
            if (p == child) throw new ArgumentException("a component cannot hold one of its parents", nameof(child));
        if (index < 0 || index > _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"index is outside 0..{_children.Count}");
        if (child.parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.parent?.RemoveChild(child);
        _children.Insert(index, child);
        child.parent = this;
        if (child.sortingOrder != 0) _sortPending = true;
        if (onStage) child.SetOnStage(true);
        return child;
    }

    public UIObject? RemoveChild(UIObject? child, bool dispose = false)
    {
        if (child is null) return null;
        int i = _children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    public UIObject RemoveChildAt(int index, bool dispose = false)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"index is outside 0..{_children.Count - 1}");
        var child = _children[index];
        _children.RemoveAt(index);
        child.parent = null;
        if (child.onStage) child.SetOnStage(false);
        if (dispose) child.Dispose();
        return child;
    }

    /// <summary>Removes children beginIndex..endIndex (negative end: the last one).</summary>
    public void RemoveChildren(int beginIndex = 0, int endIndex = -1, bool dispose = false)
    {
        if (endIndex < 0 || endIndex >= _children.Count) endIndex = _children.Count - 1;
        for (int i = beginIndex; i <= endIndex && beginIndex < _children.Count; i++) RemoveChildAt(beginIndex, dispose);
    }

    public UIObject GetChildAt(int index) => _children[index];

    /// <summary>The first child with this name, or null.</summary>
    public UIObject? GetChild(string name)
    {
        foreach (var c in _children)
            if (c.name == name) return c;
        return null;
    }

    /// <summary>A descendant by a dotted path of child names ("panel.ok").</summary>
    public UIObject? GetChildByPath(string path)
    {
        UIObject? current = this;
        foreach (var part in path.Split('.'))
        {
            if (current is not UIComponent com) return null;
            current = com.GetChild(part);
        }
        return current;
    }

    public int GetChildIndex(UIObject child) => _children.IndexOf(child);

    public void SetChildIndex(UIObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException("not a child of this component", nameof(child));
        index = Math.Clamp(index, 0, _children.Count - 1);
        _children.RemoveAt(old);
        _children.Insert(index, child);
    }

    public void SwapChildren(UIObject a, UIObject b)
    {
        int ia = _children.IndexOf(a), ib = _children.IndexOf(b);
        if (ia < 0 || ib < 0) throw new ArgumentException("both objects must be children of this component");
        (_children[ia], _children[ib]) = (_children[ib], _children[ia]);
    }

    internal void ChildSortingOrderChanged() => _sortPending = true;

    /// <summary>
    /// Finishes a component built from a package description; the children already exist. Subclasses
    /// call the base and then pick up their named children and their own attributes.
    /// </summary>
    public virtual void ConstructFromXML(XElement xml) { }

    protected internal override UIObject? HitTest(Vector2 local)
    {
        if (!touchable) return null;
        bool inside = local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height;
        if (clipChildren && !inside) return null;
        if (mask is not null && !MaskCovers(local)) return null;
        var content = local + scrollOffset;
        SortIfNeeded();
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            if (c == mask) continue;
            if (!c.visible || !Matrix3x2.Invert(c.localMatrix, out var inv)) continue;
            var hit = c.HitTest(Vector2.Transform(content, inv));
            if (hit is not null) return hit;
        }
        return opaque && inside ? this : null;
    }

    protected internal override void Draw(Display.UiDrawContext context, Matrix3x2 matrix, float alpha)
    {
        DrawBackground(context, matrix, alpha);
        SortIfNeeded();
        Rect? saved = context.clip;
        if (clipChildren) context.PushClip(matrix, new Rect(0, 0, width, height));
        var savedMask = context.mask;
        var m = mask;
        if (m is not null && !m.isDisposed)
        {
            var (tex, box) = m.MaskShape();
            var mm = MaskMatrix(m, matrix);
            // An upright plain box is a clip rectangle (a scissor on the GPU); anything else is a true mask.
            if (tex is null && !reversedMask && mm.M12 == 0 && mm.M21 == 0 && box.width > 0 && box.height > 0)
                context.PushClip(mm, box);
            else
            {
                context.PushMask(mm, box, tex, reversedMask, _lastMask);
                _lastMask = context.mask;
            }
        }
        var content = Matrix3x2.CreateTranslation(-scrollOffset) * matrix;
        // By index: a draw never changes the tree, and copying the children every frame would allocate.
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c != m) context.DrawObject(c, content, alpha);
        }
        context.mask = savedMask;
        scroller?.DrawBars(context, matrix, alpha);
        context.clip = saved;
    }

    /// <summary>The mask's box transform: a child keeps its place in the box, anything else its place on stage.</summary>
    private Matrix3x2 MaskMatrix(UIObject m, Matrix3x2 matrix)
    {
        if (m.parent == this) return m.localMatrix * matrix;
        // Not a child: its stage transform, carried into this component's drawing space.
        return Matrix3x2.Invert(globalMatrix, out var inv) ? m.globalMatrix * inv * matrix : m.localMatrix * matrix;
    }

    /// <summary>Whether a point of this box is shown through the mask (the hit test follows the drawing).</summary>
    private bool MaskCovers(Vector2 local)
    {
        var m = mask!;
        if (m.isDisposed) return true;
        var (tex, box) = m.MaskShape();
        var toMask = MaskMatrix(m, Matrix3x2.Identity);
        bool shown = false;
        if (Matrix3x2.Invert(toMask, out var inv) && box.width > 0 && box.height > 0)
        {
            var p = Vector2.Transform(local, inv);
            float u = (p.X - box.xMin) / box.width, v = (p.Y - box.yMin) / box.height;
            if (u >= 0 && v >= 0 && u < 1 && v < 1)
                shown = tex?.nativeTexture is not Engine.Rendering.Texture2D { IsReadable: true } t2 || AlphaAt(tex, t2, u, v) > 0;
        }
        return shown != reversedMask;
    }

    private static float AlphaAt(Display.UITexture tex, Engine.Rendering.Texture2D t2, float u, float v)
    {
        var uv = tex.UvAt(u, v);
        return t2.GetPixel((int)MathF.Floor(uv.X * t2.Width), (int)MathF.Floor(uv.Y * t2.Height)).a;
    }

    /// <summary>Anything the component draws under its children.</summary>
    protected virtual void DrawBackground(Display.UiDrawContext context, Matrix3x2 matrix, float alpha) { }

    protected internal override void Tick()
    {
        scroller?.Tick(UIToolkit.frameDeltaTime);
        // By index so a steady frame allocates nothing; a child removed by its own tick shifts the rest,
        // which at worst skips one child for one frame.
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.visible) c.Tick();
        }
    }

    private void SortIfNeeded()
    {
        if (!_sortPending) return;
        _sortPending = false;
        // A stable sort keeps insertion order among equal orders.
        var sorted = _children.Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        _children.Clear();
        _children.AddRange(sorted);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        foreach (var c in _children.ToArray()) c.Dispose();
        _children.Clear();
        base.Dispose();
    }
}
