using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.UI.Display;

namespace Tidewater.UI;

/// <summary>
/// A drawn shape (rectangle or ellipse, with an optional outline) or an empty placeholder that hosts a
/// native display object (a render image, a wrapped scene object) over its box.
/// </summary>
public class Graph : UIObject
{
    private DisplayObject? _native;

    public ShapeType shape { get; private set; }

    public Color fillColor { get; set; } = Color.White;

    public Color lineColor { get; set; } = Color.Black;

    public float lineSize { get; set; }

    /// <summary>The hosted native object, or null.</summary>
    public DisplayObject? displayObject => _native;

    public void DrawRect(float w, float h, int lineSize, Color lineColor, Color fillColor)
    {
        SetSize(w, h);
        shape = ShapeType.Rect;
        this.lineSize = lineSize;
        this.lineColor = lineColor;
        this.fillColor = fillColor;
    }

    public void DrawEllipse(float w, float h, Color fillColor)
    {
        SetSize(w, h);
        shape = ShapeType.Ellipse;
        this.fillColor = fillColor;
    }

    /// <summary>Stops drawing a shape; the box stays (a placeholder).</summary>
    public void Clear() => shape = ShapeType.Empty;

    internal void SetShape(ShapeType value) => shape = value;

    /// <summary>A hosted picture masks by its alpha; shapes mask by the box.</summary>
    protected internal override (UITexture? texture, Rect box) MaskShape() =>
        _native is Image { texture: { } t } ? (t, new Rect(0, 0, width, height)) : base.MaskShape();

    /// <summary>Shows <paramref name="obj"/> over this box instead of the shape; null removes it.</summary>
    public void SetNativeObject(DisplayObject? obj)
    {
        if (_native == obj) return;
        if (_native is not null)
        {
            _native.owner = null;
            if (onStage) _native.OnStageChanged(false);
        }
        _native = obj;
        if (obj is null) return;
        obj.owner = this;
        shape = ShapeType.Empty;
        if (onStage) obj.OnStageChanged(true);
    }

    protected override void OnAddedToStage() => _native?.OnStageChanged(true);

    protected override void OnRemovedFromStage() => _native?.OnStageChanged(false);

    protected internal override UIObject? HitTest(Vector2 local)
    {
        // An empty placeholder catches touches only when it hosts something that wants them.
        if (shape == ShapeType.Empty && (_native is null || !_native.touchable)) return null;
        if (shape == ShapeType.Ellipse)
        {
            if (!touchable || width <= 0 || height <= 0) return null;
            float dx = (local.X - width / 2) / (width / 2), dy = (local.Y - height / 2) / (height / 2);
            return dx * dx + dy * dy <= 1 ? this : null;
        }
        return base.HitTest(local);
    }

    protected internal override void Draw(UiDrawContext context, Matrix3x2 matrix, float alpha)
    {
        if (_native is not null)
        {
            _native.Draw(context, matrix, alpha, size);
            return;
        }
        var fill = fillColor;
        fill.a *= alpha;
        var line = lineColor;
        line.a *= alpha;
        switch (shape)
        {
            case ShapeType.Rect:
                if (lineSize > 0)
                {
                    float l = Math.Min(lineSize, Math.Min(width, height) / 2);
                    context.DrawQuad(matrix, new Rect(0, 0, width, height), null, 0, 0, 1, 1, line, this);
                    context.DrawQuad(matrix, new Rect(l, l, width - 2 * l, height - 2 * l), null, 0, 0, 1, 1, fill, this);
                }
                else
                    context.DrawQuad(matrix, new Rect(0, 0, width, height), null, 0, 0, 1, 1, fill, this);
                break;
            case ShapeType.Ellipse:
                int n = Math.Clamp((int)((width + height) / 4), 16, 96);
                var pts = new Vector2[n];
                for (int i = 0; i < n; i++)
                {
                    float t = i * MathF.Tau / n;
                    pts[i] = new Vector2(width / 2 + MathF.Cos(t) * width / 2, height / 2 + MathF.Sin(t) * height / 2);
                }
                context.DrawFan(matrix, pts, fill, this);
                break;
        }
    }

    public override void Dispose()
    {
        SetNativeObject(null);
        base.Dispose();
    }
}
