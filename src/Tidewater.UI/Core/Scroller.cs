using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.UI.Display;

namespace Tidewater.UI;

/// <summary>
/// Scrolls a component's content: dragged by a finger (past the drag threshold, so taps on items still
/// click), coasting after a flick and slowing down, stretching past the edges and springing back,
/// optionally coming to rest on a multiple of <see cref="snapPitch"/>, with thin scroll bars. The
/// position is the owner's <see cref="UIComponent.scrollOffset"/>.
/// </summary>
public sealed class Scroller
{
    private const float StopSpeed = 4f;            // units per second under which coasting stops
    private const float SpringRate = 14f;          // how fast an animated move or spring closes the gap
    private const float OverscrollDamping = 18f;   // how fast coasting dies once past an edge
    private Vector2 _pos, _velocity, _contentSize;
    private Vector2? _target;
    private EventListener? _onScroll;
    private bool _dragged;

    internal Scroller(UIComponent owner, ScrollDirection direction)
    {
        this.owner = owner;
        this.direction = direction;
        gesture = new SwipeGesture(owner);
        gesture.onBegin.Add(OnBegin);
        gesture.onMove.Add(OnMove);
        gesture.onEnd.Add(OnEnd);
    }

    public UIComponent owner { get; }

    public ScrollDirection direction { get; set; }

    /// <summary>The finger tracking the scroller uses.</summary>
    public SwipeGesture gesture { get; }

    /// <summary>True: the content size follows the children's extent every tick; lists set it themselves.</summary>
    public bool autoContentSize { get; set; } = true;

    /// <summary>The size of the scrolled content (at least the view on each axis, for the sums).</summary>
    public Vector2 contentSize
    {
        get => _contentSize;
        set
        {
            _contentSize = Vector2.Max(value, Vector2.Zero);
            if (!isMoving) SetPositionNow(Clamp(_pos));
        }
    }

    public Vector2 viewSize => owner.size;

    /// <summary>The furthest position on each axis that scrolls (0 on an axis that does not).</summary>
    public Vector2 maxPosition
    {
        get
        {
            var m = Vector2.Max(_contentSize - viewSize, Vector2.Zero);
            if (direction == ScrollDirection.Vertical) m.X = 0;
            if (direction == ScrollDirection.Horizontal) m.Y = 0;
            return m;
        }
    }

    /// <summary>How far the content is scrolled (past the range while stretched at an edge).</summary>
    public Vector2 position => _pos;

    public Vector2 velocity => _velocity;

    /// <summary>Coast after a flick.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>Stretch past the edges while dragging or coasting and spring back.</summary>
    public bool bounceBack { get; set; } = true;

    /// <summary>Share of the coasting speed left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>When non-zero on an axis, the content comes to rest on multiples of it (item pitch).</summary>
    public Vector2 snapPitch { get; set; }

    public bool showScrollBars { get; set; } = true;

    public float scrollBarSize { get; set; } = 4f;

    public Color scrollBarColor { get; set; } = new(1, 1, 1, 0.5f);

    /// <summary>True while the finger drags the content.</summary>
    public bool isDragging => _dragged;

    /// <summary>True while dragged, coasting, springing or on its way to a target.</summary>
    public bool isMoving => _dragged || _velocity != Vector2.Zero || _target is not null || _pos != Clamp(_pos);

    // The owner's own hook (a virtual list refilling itself), called without building an event.
    internal Action? changed;

    /// <summary>Raised whenever the position changes.</summary>
    public EventListener onScroll => _onScroll ??= new EventListener(owner, "onScroll");

    /// <summary>Moves to <paramref name="target"/> (clamped), at once or gliding.</summary>
    public void SetPosition(Vector2 target, bool animated = false)
    {
        _velocity = Vector2.Zero;
        var t = Clamp(target);
        if (animated) _target = t;
        else
        {
            _target = null;
            SetPositionNow(t);
        }
    }

    /// <summary>Scrolls just enough that <paramref name="rect"/> (content coordinates) is in view.</summary>
    public void ScrollToView(Rect rect, bool animated = false)
    {
        var p = _target ?? _pos;
        var view = viewSize;
        if (direction != ScrollDirection.Vertical)
        {
            if (rect.xMin < p.X) p.X = rect.xMin;
            else if (rect.xMax > p.X + view.X) p.X = Math.Min(rect.xMin, rect.xMax - view.X);
        }
        if (direction != ScrollDirection.Horizontal)
        {
            if (rect.yMin < p.Y) p.Y = rect.yMin;
            else if (rect.yMax > p.Y + view.Y) p.Y = Math.Min(rect.yMin, rect.yMax - view.Y);
        }
        SetPosition(p, animated);
    }

    /// <summary>Stops coasting and any glide where the content is now.</summary>
    public void Stop()
    {
        _velocity = Vector2.Zero;
        _target = null;
    }

    private void OnBegin()
    {
        // A finger on coasting content catches it.
        _velocity = Vector2.Zero;
        _target = null;
        _dragged = false;
    }

    private void OnMove()
    {
        if (!gesture.isDragging) return;
        _dragged = true;
        var d = Axes(-gesture.delta);
        var max = maxPosition;
        var next = _pos + d;
        if (bounceBack)
        {
            // Past an edge the content follows the finger at half speed, and never more than half a view.
            var view = viewSize * 0.5f;
            next.X = Stretch(_pos.X, d.X, max.X, view.X);
            next.Y = Stretch(_pos.Y, d.Y, max.Y, view.Y);
        }
        else next = Clamp(next);
        SetPositionNow(next);
    }

    private void OnEnd()
    {
        if (!_dragged) return;
        _dragged = false;
        _velocity = inertia ? Axes(-gesture.velocity) : Vector2.Zero;
        if (snapPitch != Vector2.Zero)
        {
            // Where coasting would stop (the integral of v·rate^t), rounded to the pitch.
            float k = -MathF.Log(Math.Clamp(decelerationRate, 0.001f, 0.999f));
            var rest = _pos + _velocity / k;
            _velocity = Vector2.Zero;
            _target = Clamp(Snap(rest));
        }
    }

    internal void Tick(float dt)
    {
        if (autoContentSize) _contentSize = ChildrenExtent();
        if (_dragged || dt <= 0) return;
        var clamped = Clamp(_pos);
        if (_target is { } t)
        {
            var next = Vector2.Lerp(_pos, t, 1f - MathF.Exp(-SpringRate * dt));
            if (Vector2.Distance(next, t) < 0.5f)
            {
                next = t;
                _target = null;
            }
            SetPositionNow(next);
            return;
        }
        if (_velocity != Vector2.Zero)
        {
            var next = _pos + _velocity * dt;
            _velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0.001f, 0.999f), dt);
            var c = Clamp(next);
            if (next.X != c.X) _velocity.X = bounceBack ? _velocity.X * MathF.Exp(-OverscrollDamping * dt) : 0;
            if (next.Y != c.Y) _velocity.Y = bounceBack ? _velocity.Y * MathF.Exp(-OverscrollDamping * dt) : 0;
            var slack = viewSize * 0.5f;
            next = bounceBack ? Vector2.Clamp(next, -slack, maxPosition + slack) : c;
            if (_velocity.Length() < StopSpeed)
            {
                _velocity = Vector2.Zero;
                if (snapPitch != Vector2.Zero) _target = Clamp(Snap(next));
            }
            SetPositionNow(next);
            return;
        }
        if (_pos != clamped) _target = clamped; // spring back from the edge
        else if (snapPitch != Vector2.Zero && Snap(_pos) != _pos) _target = Clamp(Snap(_pos));
    }

    internal void DrawBars(UiDrawContext context, Matrix3x2 matrix, float alpha)
    {
        if (!showScrollBars) return;
        var view = viewSize;
        var max = maxPosition;
        var c = scrollBarColor;
        c.a *= alpha;
        if (max.Y > 0)
        {
            float len = Math.Max(scrollBarSize * 2, view.Y * view.Y / _contentSize.Y);
            float at = Math.Clamp(_pos.Y / max.Y, 0, 1) * (view.Y - len);
            context.DrawQuad(matrix, new Rect(view.X - scrollBarSize, at, scrollBarSize, len), null, 0, 0, 1, 1, c, this);
        }
        if (max.X > 0)
        {
            float len = Math.Max(scrollBarSize * 2, view.X * view.X / _contentSize.X);
            float at = Math.Clamp(_pos.X / max.X, 0, 1) * (view.X - len);
            context.DrawQuad(matrix, new Rect(at, view.Y - scrollBarSize, len, scrollBarSize), null, 0, 0, 1, 1, c, this);
        }
    }

    private static float Stretch(float pos, float d, float max, float limit)
    {
        float next = pos + d;
        if (next < 0) next = pos < 0 || d < 0 ? pos + d * 0.5f : next;
        else if (next > max) next = pos > max || d > 0 ? pos + d * 0.5f : next;
        return Math.Clamp(next, -limit, max + limit);
    }

    private Vector2 Snap(Vector2 p)
    {
        var s = snapPitch;
        if (s.X > 0) p.X = MathF.Round(p.X / s.X) * s.X;
        if (s.Y > 0) p.Y = MathF.Round(p.Y / s.Y) * s.Y;
        return p;
    }

    private Vector2 Axes(Vector2 v) => direction switch
    {
        ScrollDirection.Vertical => new Vector2(0, v.Y),
        ScrollDirection.Horizontal => new Vector2(v.X, 0),
        _ => v,
    };

    private Vector2 Clamp(Vector2 p) => Vector2.Clamp(Axes(p), Vector2.Zero, maxPosition);

    private void SetPositionNow(Vector2 p)
    {
        if (p == _pos && owner.scrollOffset == p) return;
        _pos = p;
        owner.scrollOffset = p;
        changed?.Invoke();
        if (_onScroll is { isEmpty: false } listener) listener.Call();
    }

    private Vector2 ChildrenExtent()
    {
        var e = Vector2.Zero;
        var children = owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.visible || c == owner.mask) continue;
            e = Vector2.Max(e, new Vector2(c.x + c.width, c.y + c.height));
        }
        return e;
    }
}
