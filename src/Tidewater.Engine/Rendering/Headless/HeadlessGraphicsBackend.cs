using System.Numerics;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering.Headless;

/// <summary>
/// A graphics backend without a device: the screen and every render texture are <see cref="CpuSurface"/>s,
/// commands are rasterised on the CPU, and the passes of the last frame are kept for inspection. Used by
/// tests, the headless host and as the fallback when no window can open.
/// </summary>
public sealed class HeadlessGraphicsBackend : IGraphicsBackend, IDrawCallCount
{
    private readonly Dictionary<RenderTexture, CpuSurface> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RecordedPass> _frame = new();
    // Passes of earlier frames, refilled so recording a steady frame allocates nothing per command.
    private readonly List<RecordedPass> _spare = new();
    private readonly Func<Texture?, Vector2, Vector4> _sample;
    private CpuSurface _screen;
    private CpuSurface? _bound;
    // One recorded description per blit target, so a stroke of brush stamps records without allocating.
    private readonly Dictionary<RenderTexture, RenderPass> _blitPasses = new(ReferenceEqualityComparer.Instance);
    private RenderPass? _screenBlitPass;
    private RecordedPass? _pass;

    public HeadlessGraphicsBackend(int screenWidth = 1280, int screenHeight = 720)
    {
        _screen = new CpuSurface(screenWidth, screenHeight);
        _sample = Sample;
    }

    /// <summary>The screen as drawn so far (the last frame once it ended).</summary>
    public CpuSurface ScreenSurface => _screen;

    /// <summary>The passes of the current (or last finished) frame, blits included, in order.</summary>
    public IReadOnlyList<RecordedPass> LastFramePasses => _frame;

    /// <summary>
    /// Whether draws to the screen are rasterised (render textures always are). A headless host that
    /// never looks at the screen turns this off and keeps only the recorded commands, since filling a
    /// full-size screen on the CPU is by far the costliest part of a frame.
    /// </summary>
    public bool RasterizeScreen { get; set; } = true;

    /// <summary>Frames begun so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The draw calls the last frame would take on a GPU that joins what <see cref="DrawBatching"/> joins.</summary>
    public int LastFrameDrawCalls { get; private set; }

    private int _drawCalls;
    // The last thing drawn in the pass, for draw-call counting: a command, or a sprite quad.
    private DrawCommand? _lastDrawn;
    private SpriteQuadBuffer? _lastQuads;
    private int _lastQuad;
    // A sprite quad to be rasterised is written into this one reused command.
    private DrawCommand? _quadCommand;

    /// <summary>Render textures that currently hold storage.</summary>
    public int LiveTargetCount => _targets.Count;

    /// <summary>The pixels of a render texture (created transparent on first use).</summary>
    public CpuSurface GetSurface(RenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out var s) || s.Width != texture.Width || s.Height != texture.Height)
            _targets[texture] = s = new CpuSurface(texture.Width, texture.Height);
        return s;
    }

    /// <summary>The pixel at (x, y) of a target (null: the screen), y from the bottom.</summary>
    public Color GetPixel(RenderTexture? target, int x, int y) => Surface(target).GetPixel(x, y);

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        if (screenWidth > 0 && screenHeight > 0 && (screenWidth != _screen.Width || screenHeight != _screen.Height))
            _screen = new CpuSurface(screenWidth, screenHeight);
        else if (RasterizeScreen)
            _screen.Fill(Color.Black);
        _screen.ClearDepth();
        _spare.AddRange(_frame);
        _frame.Clear();
        FrameCount++;
        _drawCalls = 0;
        ForgetLast();
    }

    public void BeginPass(RenderPass pass)
    {
        _bound = Surface(pass.Target);
        ForgetLast();
        if (pass.ClearColor && (pass.Target is not null || RasterizeScreen)) _bound.Fill(pass.ClearColorValue);
        if (pass.ClearDepth) _bound.ClearDepth();
        _pass = Record(pass);
    }

    public void Draw(DrawCommand command)
    {
        var target = _bound ?? _screen;
        _pass?.Add(command);
        bool joins = _lastQuads is not null ? DrawBatching.Joins(in _lastQuads[_lastQuad], command) : DrawBatching.Joins(_lastDrawn, command);
        if (!joins) _drawCalls++;
        _lastDrawn = command;
        _lastQuads = null;
        if (ReferenceEquals(target, _screen) && !RasterizeScreen) return;
        CpuRasterizer.DrawTriangles(target, command, _sample, command.Clip);
    }

    public void Draw(SpriteQuadBuffer quads, int index)
    {
        ref readonly var q = ref quads[index];
        var target = _bound ?? _screen;
        _pass?.Add(quads, index);
        bool joins = _lastQuads is not null ? DrawBatching.Joins(in _lastQuads[_lastQuad], in q) : DrawBatching.Joins(_lastDrawn, in q);
        if (!joins) _drawCalls++;
        _lastDrawn = null;
        _lastQuads = quads;
        _lastQuad = index;
        if (ReferenceEquals(target, _screen) && !RasterizeScreen) return;
        var command = _quadCommand ??= DrawCommand.ReusableQuad();
        q.WriteVertices(command.RefillQuad(q.Texture, q.Material, q.Source, null));
        CpuRasterizer.DrawTriangles(target, command, _sample, null);
    }

    private void ForgetLast()
    {
        _lastDrawn = null;
        _lastQuads = null;
    }

    public void EndPass()
    {
        _bound = null;
        _pass = null;
    }

    public void EndFrame() => LastFrameDrawCalls = _drawCalls;

    public void Blit(Texture? source, RenderTexture? target, Material? material)
    {
        var dst = Surface(target);
        ForgetLast();
        _drawCalls++;
        Record(BlitPass(target, dst));
        var program = material?.Shader.Program ?? ShaderProgram.Textured;
        if (program == ShaderProgram.PaintBrush && (source is null || ReferenceEquals(source, target)))
        {
            StampBrush(dst, material);
            return;
        }

        // An in-place pass reads a snapshot, as the GPU would read the previous contents.
        CpuSurface? snapshot = null;
        if (source is RenderTexture rt && ReferenceEquals(rt, target))
        {
            snapshot = new CpuSurface(dst.Width, dst.Height);
            dst.Pixels.CopyTo(snapshot.Pixels, 0);
        }

        Vector4 Read(Texture? t, Vector2 uv) => snapshot is not null && ReferenceEquals(t, target) ? SampleSurface(snapshot, uv, TextureWrapMode.Clamp) : Sample(t, uv);

        var tex2 = program == ShaderProgram.FullScreen ? material?.GetTexture("_Tex2") : null;
        var brushUv = material?.GetVector("_UV") ?? Vector4.Zero;
        float brushSize = CpuRasterizer.BrushSize(material);
        for (int y = 0; y < dst.Height; y++)
        {
            for (int x = 0; x < dst.Width; x++)
            {
                var uv = new Vector2((x + 0.5f) / dst.Width, (y + 0.5f) / dst.Height);
                int i = (y * dst.Width + x) * 4;
                if (program == ShaderProgram.PaintBrush)
                {
                    if (snapshot is null && source is not null) CpuRasterizer.Store(dst.Pixels, i, Read(source, uv));
                    if (Vector2.Distance(uv, new Vector2(brushUv.X, brushUv.Y)) <= brushSize) CpuRasterizer.WriteRed(dst.Pixels, i);
                    continue;
                }
                var c = (source is null ? Vector4.One : Read(source, uv)) * (material?.Color.ToVector4() ?? Vector4.One);
                if (tex2 is not null) c = CpuRasterizer.Over(Read(tex2, uv), c);
                CpuRasterizer.Store(dst.Pixels, i, c);
            }
        }
    }

    /// <summary>
    /// The brush over a target in place: only the pixels within its reach can change, so only those are visited
    /// (the same pixels a full-texture pass would write).
    /// </summary>
    private static void StampBrush(CpuSurface dst, Material? material)
    {
        var brushUv = material?.GetVector("_UV") ?? Vector4.Zero;
        float r = CpuRasterizer.BrushSize(material);
        var centre = new Vector2(brushUv.X, brushUv.Y);
        if (!(r >= 0) || !float.IsFinite(r) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return;
        int w = dst.Width, h = dst.Height;
        int x0 = (int)Math.Clamp(MathF.Floor((centre.X - r) * w) - 1, 0, w), x1 = (int)Math.Clamp(MathF.Ceiling((centre.X + r) * w) + 1, 0, w);
        int y0 = (int)Math.Clamp(MathF.Floor((centre.Y - r) * h) - 1, 0, h), y1 = (int)Math.Clamp(MathF.Ceiling((centre.Y + r) * h) + 1, 0, h);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var uv = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                if (Vector2.Distance(uv, centre) <= r) CpuRasterizer.WriteRed(dst.Pixels, (y * w + x) * 4);
            }
        }
    }

    public void ReadPixels(RenderTexture? target, int x, int y, int width, int height, Span<byte> rgba)
    {
        var s = Surface(target);
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > s.Width || y + height > s.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"rectangle ({x}, {y}, {width}, {height}) is outside the {s.Width}×{s.Height} target");
        for (int row = 0; row < height; row++)
            s.Pixels.AsSpan(((y + row) * s.Width + x) * 4, width * 4).CopyTo(rgba.Slice(row * width * 4, width * 4));
    }

    public void Clear(RenderTexture? target, bool clearColor, bool clearDepth, Color color)
    {
        if (clearColor) Surface(target).Fill(color);
        if (clearDepth) Surface(target).ClearDepth();
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture is not RenderTexture rt) return;
        _targets.Remove(rt);
        _blitPasses.Remove(rt);
    }

    private RenderPass BlitPass(RenderTexture? target, CpuSurface dst)
    {
        var cached = target is null ? _screenBlitPass : _blitPasses.GetValueOrDefault(target);
        if (cached is not null && cached.PixelWidth == dst.Width && cached.PixelHeight == dst.Height) return cached;
        var pass = new RenderPass(target, dst.Width, dst.Height, false, false, Color.Clear) { Label = "Blit" };
        if (target is null) _screenBlitPass = pass;
        else _blitPasses[target] = pass;
        return pass;
    }

    private RecordedPass Record(RenderPass pass)
    {
        RecordedPass recorded;
        if (_spare.Count > 0)
        {
            recorded = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            recorded.Reset(pass);
        }
        else
        {
            recorded = new RecordedPass(pass);
        }
        _frame.Add(recorded);
        return recorded;
    }

    private CpuSurface Surface(RenderTexture? target) => target is null ? _screen : GetSurface(target);

    private Vector4 Sample(Texture? texture, Vector2 uv)
    {
        switch (texture)
        {
            case null:
                return Vector4.One;
            case Texture2D t2:
            {
                var (x, y) = Texel(uv, t2.Width, t2.Height, t2.WrapMode);
                var p = t2.GetUploadData();
                int i = (y * t2.Width + x) * 4;
                return new Vector4(p[i], p[i + 1], p[i + 2], p[i + 3]) / 255f;
            }
            case RenderTexture rt:
                return SampleSurface(GetSurface(rt), uv, rt.WrapMode);
            default:
                return Vector4.One;
        }
    }

    private static Vector4 SampleSurface(CpuSurface s, Vector2 uv, TextureWrapMode wrap)
    {
        var (x, y) = Texel(uv, s.Width, s.Height, wrap);
        int i = (y * s.Width + x) * 4;
        return new Vector4(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]) / 255f;
    }

    private static (int X, int Y) Texel(Vector2 uv, int w, int h, TextureWrapMode wrap)
    {
        if (wrap == TextureWrapMode.Repeat)
        {
            uv.X -= MathF.Floor(uv.X);
            uv.Y -= MathF.Floor(uv.Y);
        }
        int x = Math.Clamp((int)MathF.Floor(uv.X * w), 0, w - 1);
        int y = Math.Clamp((int)MathF.Floor(uv.Y * h), 0, h - 1);
        return (x, y);
    }
}
