using System.Numerics;

namespace Tidewater.UI;

/// <summary>
/// The base of everything in the UI tree: a box at (x, y) of its parent (y down), sized, turned and
/// scaled around its pivot, with alpha, visibility, touchability and the touch events.
/// </summary>
public partial class UIObject
{
    private static int s_nextId;
    private float _x, _y, _width, _height;
    private float _pivotX, _pivotY, _scaleX = 1, _scaleY = 1, _rotation, _alpha = 1;
    private bool _visible = true;
    private EventListener? _onClick, _onTouchBegin, _onTouchMove, _onTouchEnd, _onAdded, _onRemoved, _onSizeChanged;

    public UIObject()
    {
        id = "n" + Interlocked.Increment(ref s_nextId);
        name = "";
    }

    /// <summary>Unique in the process; components built from packages keep the description's ids in <see cref="name"/>.</summary>
    public string id { get; }

    public string name { get; set; }

    /// <summary>Any value a script wants to keep on the object.</summary>
    public object? data { get; set; }

    public UIComponent? parent { get; internal set; }

    /// <summary>The package item this object was made from, if any.</summary>
    public Package.PackageItem? packageItem { get; internal set; }

    /// <summary>"ui://package/item" of the item this object was made from, or null.</summary>
    public string? resourceURL => packageItem?.url;

    public bool isDisposed { get; private set; }

    public float x { get => _x; set => SetXY(value, _y); }

    public float y { get => _y; set => SetXY(_x, value); }

    public Vector2 xy { get => new(_x, _y); set => SetXY(value.X, value.Y); }

    public virtual void SetXY(float xv, float yv)
    {
        _x = xv;
        _y = yv;
    }

    public float width { get => _width; set => SetSize(value, _height); }

    public float height { get => _height; set => SetSize(_width, value); }

    public Vector2 size { get => new(_width, _height); set => SetSize(value.X, value.Y); }

    public void SetSize(float w, float h)
    {
        w = Math.Max(0, w);
        h = Math.Max(0, h);
        if (w == _width && h == _height) return;
        _width = w;
        _height = h;
        HandleSizeChanged();
        _onSizeChanged?.Call();
    }

    /// <summary>Called after the size changed, before the size-changed event; subclasses re-layout here.</summary>
    protected virtual void HandleSizeChanged() { }

    /// <summary>Pivot as a fraction of the size: (0, 0) top-left, (0.5, 0.5) the centre.</summary>
    public float pivotX { get => _pivotX; set => _pivotX = value; }

    public float pivotY { get => _pivotY; set => _pivotY = value; }

    public Vector2 pivot { get => new(_pivotX, _pivotY); set => SetPivot(value.X, value.Y); }

    public void SetPivot(float xv, float yv)
    {
        _pivotX = xv;
        _pivotY = yv;
    }

    public float scaleX { get => _scaleX; set => _scaleX = value; }

    public float scaleY { get => _scaleY; set => _scaleY = value; }

    public Vector2 scale { get => new(_scaleX, _scaleY); set => SetScale(value.X, value.Y); }

    public void SetScale(float sx, float sy)
    {
        _scaleX = sx;
        _scaleY = sy;
    }

    /// <summary>Degrees, clockwise on the screen.</summary>
    public float rotation { get => _rotation; set => _rotation = value; }

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>False: the hit test passes through this object (and, for components, its children).</summary>
    public bool touchable { get; set; } = true;

    /// <summary>Drawn greyed out (tinted grey) and kept from clicks, as a disabled button is.</summary>
    public bool grayed { get; set; }

    /// <summary>Siblings with a higher order draw on top; equal orders keep insertion order.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            parent?.ChildSortingOrderChanged();
        }
    }

    private int _sortingOrder;

    /// <summary>True while the object is in the tree under the stage root.</summary>
    public bool onStage { get; private set; }

    public EventListener onClick => _onClick ??= new EventListener(this, "onClick");

    public EventListener onTouchBegin => _onTouchBegin ??= new EventListener(this, "onTouchBegin");

    public EventListener onTouchMove => _onTouchMove ??= new EventListener(this, "onTouchMove");

    public EventListener onTouchEnd => _onTouchEnd ??= new EventListener(this, "onTouchEnd");

    public EventListener onAddedToStage => _onAdded ??= new EventListener(this, "onAddedToStage");

    public EventListener onRemovedFromStage => _onRemoved ??= new EventListener(this, "onRemovedFromStage");

    public EventListener onSizeChanged => _onSizeChanged ??= new EventListener(this, "onSizeChanged");

    /// <summary>The transform from this object's box to its parent's box.</summary>
    public Matrix3x2 localMatrix
    {
        get
        {
            var p = new Vector2(_pivotX * _width, _pivotY * _height);
            return Matrix3x2.CreateTranslation(-p)
                * Matrix3x2.CreateScale(_scaleX, _scaleY)
                * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(p + new Vector2(_x, _y));
        }
    }

    /// <summary>The transform from this object's box to the stage (y from the top).</summary>
    public Matrix3x2 globalMatrix
    {
        get
        {
            var m = localMatrix;
            for (var p = parent; p is not null; p = p.parent) m *= p.localMatrix;
            return m;
        }
    }

    public Vector2 LocalToGlobal(Vector2 point) => Vector2.Transform(point, globalMatrix);

    public Vector2 GlobalToLocal(Vector2 point) =>
        Matrix3x2.Invert(globalMatrix, out var inv) ? Vector2.Transform(point, inv) : new Vector2(float.NaN);

    /// <summary>A point of this object's box in the box of <paramref name="target"/> (null: the stage).</summary>
    public Vector2 TransformPoint(Vector2 point, UIObject? target)
    {
        var g = LocalToGlobal(point);
        return target is null ? g : target.GlobalToLocal(g);
    }

    /// <summary>A rectangle of this object's box as the bounding rectangle in the box of <paramref name="target"/>.</summary>
    public Engine.Geometry.Rect TransformRect(Engine.Geometry.Rect rect, UIObject? target)
    {
        Span<Vector2> c = [new(rect.xMin, rect.yMin), new(rect.xMax, rect.yMin), new(rect.xMax, rect.yMax), new(rect.xMin, rect.yMax)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            var q = TransformPoint(p, target);
            x0 = Math.Min(x0, q.X); y0 = Math.Min(y0, q.Y); x1 = Math.Max(x1, q.X); y1 = Math.Max(y1, q.Y);
        }
        return Engine.Geometry.Rect.FromMinMax(x0, y0, x1, y1);
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Centres the object in its parent (or the root).</summary>
    public void Center()
    {
        float pw = parent?.width ?? UIRoot.inst.width, ph = parent?.height ?? UIRoot.inst.height;
        SetXY(MathF.Floor((pw - _width) / 2), MathF.Floor((ph - _height) / 2));
    }

    /// <summary>Sizes the object to the root and puts it at the origin.</summary>
    public void MakeFullScreen()
    {
        SetSize(UIRoot.inst.width, UIRoot.inst.height);
        SetXY(0, 0);
    }

    /// <summary>
    /// The touchable object under <paramref name="local"/> (a point of this box), this object or a
    /// descendant; null when the point misses or the object cannot be hit.
    /// </summary>
    protected internal virtual UIObject? HitTest(Vector2 local)
    {
        if (!touchable) return null;
        return local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height ? this : null;
    }

    /// <summary>
    /// The shape this object gives a mask: the picture whose alpha covers, and where it lies in the box.
    /// Plain objects cover their whole box.
    /// </summary>
    protected internal virtual (Display.UITexture? texture, Engine.Geometry.Rect box) MaskShape() =>
        (null, new Engine.Geometry.Rect(0, 0, _width, _height));

    /// <summary>Submits this object's own drawing (children are the component's business).</summary>
    protected internal virtual void Draw(Display.UiDrawContext context, Matrix3x2 matrix, float alpha) { }

    /// <summary>Called every UI tick while on stage (text inputs read typed text here).</summary>
    protected internal virtual void Tick() { }

    internal void SetOnStage(bool value)
    {
        if (onStage == value) return;
        onStage = value;
        if (this is UIComponent com)
            foreach (var child in com.Children) child.SetOnStage(value);
        if (value) OnAddedToStage(); else OnRemovedFromStage();
        (value ? _onAdded : _onRemoved)?.Call();
    }

    protected virtual void OnAddedToStage() { }

    protected virtual void OnRemovedFromStage() { }

    /// <summary>Raises an event on this object and then on its parents, until a handler stops it.</summary>
    internal void Bubble(string type, EventContext context)
    {
        for (UIObject? o = this; o is not null && !context._stopped; o = o.parent)
        {
            context.sender = o;
            o.ListenerFor(type)?.Invoke(context);
        }
    }

    internal EventListener? ListenerFor(string type) => type switch
    {
        "onClick" => _onClick,
        "onTouchBegin" => _onTouchBegin,
        "onTouchMove" => _onTouchMove,
        "onTouchEnd" => _onTouchEnd,
        _ => null,
    };

    /// <summary>Removes the object from its parent, stops its tweens and forgets its handlers.</summary>
    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        RemoveFromParent();
        Tween.UITween.Kill(this);
        _onClick?.Clear(); _onTouchBegin?.Clear(); _onTouchMove?.Clear(); _onTouchEnd?.Clear();
        _onAdded?.Clear(); _onRemoved?.Clear(); _onSizeChanged?.Clear();
    }

    public override string ToString() => $"{GetType().Name} \"{name}\"";
}
