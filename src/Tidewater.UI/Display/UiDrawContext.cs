using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;

namespace Tidewater.UI.Display;

/// <summary>
/// Collects one frame of UI drawing as engine draw commands. The UI counts y down from the top of the
/// stage; commands are in target pixels with y up, so every point is flipped here and nowhere else.
/// </summary>
public sealed class UiDrawContext
{
    private readonly List<DrawCommand> _commands = new();
    // Quads kept from earlier frames and refilled, so a steady frame allocates nothing for them.
    private readonly List<DrawCommand> _quads = new();
    private int _quadsUsed;

    public UiDrawContext(float targetHeight, float contentScale = 1f)
    {
        this.targetHeight = targetHeight;
        this.contentScale = contentScale;
    }

    public float targetHeight { get; private set; }

    /// <summary>Target pixels per stage unit.</summary>
    public float contentScale { get; }

    /// <summary>The current clip rectangle in stage units (y down), or none.</summary>
    public Rect? clip { get; set; }

    /// <summary>The mask the next commands are drawn through (nested masks chain), or none.</summary>
    public DrawMask? mask { get; set; }

    public IReadOnlyList<DrawCommand> commands => _commands;

    /// <summary>Starts a new frame: the commands of the last one are dropped and their quads reused.</summary>
    public void Reset(float newTargetHeight)
    {
        targetHeight = newTargetHeight;
        _commands.Clear();
        _quadsUsed = 0;
        clip = null;
        mask = null;
    }

    /// <summary>Draws <paramref name="obj"/> (and, for components, its children) under a parent transform.</summary>
    public void DrawObject(UIObject obj, Matrix3x2 parentMatrix, float parentAlpha)
    {
        if (!obj.visible || obj.isDisposed) return;
        float a = parentAlpha * obj.alpha;
        if (a <= 0) return;
        obj.Draw(this, obj.localMatrix * parentMatrix, a);
    }

    /// <summary>Narrows the clip to the bounding box of a local rectangle.</summary>
    public void PushClip(Matrix3x2 matrix, Rect local)
    {
        var r = Bounds(matrix, local);
        if (clip is { } c)
        {
            float x0 = Math.Max(c.xMin, r.xMin), y0 = Math.Max(c.yMin, r.yMin);
            float x1 = Math.Min(c.xMax, r.xMax), y1 = Math.Min(c.yMax, r.yMax);
            r = Rect.FromMinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
        clip = r;
    }

    /// <summary>
    /// The picture over <paramref name="local"/> with fixed corners and stretched edges and centre; <paramref name="grid"/>
    /// is the centre cell in picture pixels. Corners shrink together when the box is smaller than the fixed parts.
    /// </summary>
    public void DrawNineSlice(Matrix3x2 matrix, Rect local, UITexture texture, Rect grid, Color color, object? source = null,
        DrawBlend blend = DrawBlend.Normal)
    {
        float tw = texture.width, th = texture.height;
        if (tw <= 0 || th <= 0)
        {
            DrawQuad(matrix, local, texture, 0, 0, 1, 1, color, source, null, blend);
            return;
        }
        float w = local.width, h = local.height;
        float left = grid.x, right = tw - grid.xMax, top = grid.y, bottom = th - grid.yMax;
        float kx = left + right > w ? w / (left + right) : 1f;
        float ky = top + bottom > h ? h / (top + bottom) : 1f;
        Span<float> xs = [local.xMin, local.xMin + left * kx, local.xMax - right * kx, local.xMax];
        Span<float> ys = [local.yMin, local.yMin + top * ky, local.yMax - bottom * ky, local.yMax];
        Span<float> us = [0, grid.x / tw, grid.xMax / tw, 1];
        Span<float> vs = [0, grid.y / th, grid.yMax / th, 1];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                DrawQuad(matrix, Rect.FromMinMax(xs[col], ys[row], xs[col + 1], ys[row + 1]), texture,
                    us[col], vs[row], us[col + 1], vs[row + 1], color, source, null, blend);
    }

    /// <summary>
    /// A textured quad over <paramref name="local"/> showing the part (u0, v0)-(u1, v1) of the picture
    /// (fractions, v down from the top).
    /// </summary>
    public void DrawQuad(Matrix3x2 matrix, Rect local, UITexture? texture, float u0, float v0, float u1, float v1,
        Color color, object? source = null, Material? material = null, DrawBlend blend = DrawBlend.Normal)
    {
        if (local.width <= 0 || local.height <= 0) return;
        var tex = texture ?? UITexture.Empty;
        if (_quadsUsed == _quads.Count) _quads.Add(DrawCommand.ReusableQuad());
        var command = _quads[_quadsUsed++];
        var verts = command.RefillQuad(tex.nativeTexture, material, TargetClip(), mask, blend, source, "UI");
        // Bottom-left, top-left, top-right, bottom-right of the target, as the engine's quads are given.
        verts[0] = Vertex(matrix, local.xMin, local.yMax, tex.UvAt(u0, v1), color);
        verts[1] = Vertex(matrix, local.xMin, local.yMin, tex.UvAt(u0, v0), color);
        verts[2] = Vertex(matrix, local.xMax, local.yMin, tex.UvAt(u1, v0), color);
        verts[3] = Vertex(matrix, local.xMax, local.yMax, tex.UvAt(u1, v1), color);
        Add(command);
    }

    /// <summary>
    /// Makes the box of <paramref name="local"/> under <paramref name="matrix"/> a mask for what is drawn
    /// next (inside the current mask): coverage is the alpha of <paramref name="texture"/> over the box,
    /// or the whole box without one; reversed shows what lies outside. Returns the previous mask, which
    /// the caller puts back when its content is drawn. A box that cannot be inverted (zero size) hides
    /// everything (or, reversed, nothing).
    /// </summary>
    public DrawMask? PushMask(Matrix3x2 matrix, Rect local, UITexture? texture, bool reversed) =>
        PushMask(matrix, local, texture, reversed, null);

    /// <summary>
    /// The same, reusing <paramref name="reuse"/> (the mask this caller pushed last frame) when nothing
    /// about it changed, so a still masked component draws without allocating.
    /// </summary>
    public DrawMask? PushMask(Matrix3x2 matrix, Rect local, UITexture? texture, bool reversed, DrawMask? reuse)
    {
        var previous = mask;
        // Target pixel (y up) -> stage (y down) -> the mask's box -> fractions of the box.
        var toStage = new Matrix3x2(1f / contentScale, 0, 0, -1f / contentScale, 0, targetHeight / contentScale);
        Matrix3x2 pixelToBox;
        if (local.width > 0 && local.height > 0 && Matrix3x2.Invert(matrix, out var inv))
            pixelToBox = toStage * inv * Matrix3x2.CreateTranslation(-local.xMin, -local.yMin)
                * Matrix3x2.CreateScale(1f / local.width, 1f / local.height);
        else
            pixelToBox = new Matrix3x2(0, 0, 0, 0, -1, -1); // every pixel falls outside the box
        Matrix3x2 boxToUv = Matrix3x2.Identity;
        if (texture is not null)
        {
            var o = texture.UvAt(0, 0);
            var ux = texture.UvAt(1, 0) - o;
            var vy = texture.UvAt(0, 1) - o;
            boxToUv = new Matrix3x2(ux.X, ux.Y, vy.X, vy.Y, o.X, o.Y);
        }
        var native = texture?.nativeTexture;
        mask = reuse is not null && reuse.PixelToBox == pixelToBox && ReferenceEquals(reuse.Texture, native) && reuse.BoxToUv == boxToUv
            && reuse.Reversed == reversed && ReferenceEquals(reuse.Outer, previous)
            ? reuse
            : new DrawMask(pixelToBox, native, boxToUv, reversed, previous);
        return previous;
    }

    /// <summary>A polygon fan in one colour (ellipses, filled shapes).</summary>
    public void DrawFan(Matrix3x2 matrix, IReadOnlyList<Vector2> points, Color color, object? source = null)
    {
        if (points.Count < 3) return;
        var verts = new DrawVertex[points.Count];
        var uv = UITexture.Empty.UvAt(0.5f, 0.5f);
        for (int i = 0; i < points.Count; i++) verts[i] = Vertex(matrix, points[i].X, points[i].Y, uv, color);
        var idx = new int[(points.Count - 2) * 3];
        for (int i = 0; i < points.Count - 2; i++) { idx[i * 3] = 0; idx[i * 3 + 1] = i + 1; idx[i * 3 + 2] = i + 2; }
        Add(new DrawCommand(verts, idx, UITexture.Empty.nativeTexture, null) { Clip = TargetClip(), Source = source, Label = "UI" });
    }

    /// <summary>Adds a command built elsewhere (already in target pixels).</summary>
    public void Add(DrawCommand command) => _commands.Add(command);

    /// <summary>A stage point (y down) as a target pixel (y up).</summary>
    public Vector2 ToTarget(Vector2 stage) => new(stage.X * contentScale, targetHeight - stage.Y * contentScale);

    /// <summary>The current clip as a target-pixel rectangle, or none.</summary>
    public Rect? TargetClip() => clip is { } c
        ? new Rect(c.x * contentScale, targetHeight - c.yMax * contentScale, c.width * contentScale, c.height * contentScale)
        : null;

    public static Rect Bounds(Matrix3x2 matrix, Rect local)
    {
        Span<Vector2> corners = [new(local.xMin, local.yMin), new(local.xMax, local.yMin), new(local.xMax, local.yMax), new(local.xMin, local.yMax)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in corners)
        {
            var q = Vector2.Transform(p, matrix);
            x0 = Math.Min(x0, q.X); y0 = Math.Min(y0, q.Y); x1 = Math.Max(x1, q.X); y1 = Math.Max(y1, q.Y);
        }
        return Rect.FromMinMax(x0, y0, x1, y1);
    }

    private DrawVertex Vertex(Matrix3x2 matrix, float x, float y, Vector2 uv, Color color)
    {
        var p = ToTarget(Vector2.Transform(new Vector2(x, y), matrix));
        return new DrawVertex(p, uv, uv, color);
    }
}
