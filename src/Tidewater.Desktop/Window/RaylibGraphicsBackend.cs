using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using EngineColor = Tidewater.Engine.Geometry.Color;
using EngineTexture2D = Tidewater.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;
using RlShader = Raylib_cs.Shader;
using Material = Tidewater.Engine.Rendering.Material;
using RenderTexture = Tidewater.Engine.Rendering.RenderTexture;
using Texture = Tidewater.Engine.Rendering.Texture;

namespace Tidewater.Desktop.Window;

/// <summary>
/// Draws the engine's passes with raylib: textures are uploaded when their content version changes,
/// render textures become framebuffers, commands go through rlgl as triangles with pixel coordinates
/// (flipped to raylib's y-down). Blending matches the headless backend (source-over for colour and alpha).
/// The full-screen program layers "_Tex2" over the main texture with a second draw using the second UV
/// set; the brush runs as a GLSL program. Consecutive plain textured commands that <see cref="DrawBatching"/>
/// joins go out as one draw call (one rlgl run of triangles), and the calls of each frame are counted.
/// </summary>
public sealed unsafe class RaylibGraphicsBackend : IGraphicsBackend, IDrawCallCount, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int GlZero = 0, GlDstColor = 0x0306;

    private readonly Dictionary<EngineTexture2D, (RlTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly RlTexture _white;
    private readonly RlShader _brush;
    private readonly int _brushUv, _brushSize;
    private readonly RlShader _masked;
    private readonly int[] _maskLoc = new int[DrawMask.MaxDepth * 6];
    private readonly int _premultiplyLoc;
    private DrawBlend _blend;
    private bool _warnedDeepMask;
    private RenderTexture? _bound;
    private bool _boundIsTexture;
    private int _screenWidth, _screenHeight;

    // Frame timing of the last frames, logged on close so the bench can read the window's own figures:
    // when each frame began, the process CPU time then, and how long presenting (swap and frame-rate wait) took.
    private const int TimedFrames = 600;
    private readonly long[] _frameStart = new long[TimedFrames];
    private readonly TimeSpan[] _frameCpu = new TimeSpan[TimedFrames];
    private readonly double[] _presentMs = new double[TimedFrames];
    private readonly int[] _frameDrawCalls = new int[TimedFrames];
    private readonly int[] _frameCommands = new int[TimedFrames];
    private long _framesBegun;

    // The open run: the last command whose triangles went into the current rlgl Begin/End, and whether the
    // run opened a scissor rectangle. Null while no run is open.
    private DrawCommand? _runLast;
    private bool _runClipped;
    // Sprite quads are drawn through these two commands in turn, so the open run's last command still
    // describes the quad before while the next one is written.
    private readonly DrawCommand _quadA = DrawCommand.ReusableQuad(), _quadB = DrawCommand.ReusableQuad();
    private int _drawCalls, _commands;

    public RaylibGraphicsBackend()
    {
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        bool es = Rlgl.GetVersion().ToString().Contains("es", StringComparison.OrdinalIgnoreCase);
        _brush = es
            ? Raylib.LoadShaderFromMemory(BrushShaderSource.Vertex100, BrushShaderSource.Fragment100)
            : Raylib.LoadShaderFromMemory(BrushShaderSource.Vertex330, BrushShaderSource.Fragment330);
        _brushUv = Raylib.GetShaderLocation(_brush, "_UV");
        _brushSize = Raylib.GetShaderLocation(_brush, "_BrushSize");
        if (_brushUv < 0) Log.Warning("Paint brush shader did not compile; brush passes draw nothing");
        _masked = es
            ? Raylib.LoadShaderFromMemory(null, MaskShaderSource.Fragment100)
            : Raylib.LoadShaderFromMemory(null, MaskShaderSource.Fragment330);
        string[] names = ["_MaskBox", "_MaskBoxT", "_MaskUv", "_MaskUvT", "_MaskInfo", "_Mask"];
        for (int level = 0; level < DrawMask.MaxDepth; level++)
            for (int k = 0; k < names.Length; k++)
                _maskLoc[level * names.Length + k] = Raylib.GetShaderLocation(_masked, names[k] + level);
        _premultiplyLoc = Raylib.GetShaderLocation(_masked, "_Premultiply");
        if (_maskLoc[4] < 0) Log.Warning("Mask shader did not compile; masked and multiplied pictures draw unmasked");
    }

    /// <summary>Raised when a frame is fully drawn, before it is presented; the screen can be read back here.</summary>
    public event Action? FrameDrawn;

    /// <inheritdoc />
    public int LastFrameDrawCalls { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        int slot = (int)(_framesBegun++ % TimedFrames);
        _frameStart[slot] = System.Diagnostics.Stopwatch.GetTimestamp();
        _frameCpu[slot] = Environment.CpuUsage.TotalTime;
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        _drawCalls = 0;
        _commands = 0;
        PurgeDead();
        Raylib.BeginDrawing();
        _bound = null;
        _boundIsTexture = false;
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    public void BeginPass(RenderPass pass)
    {
        CloseRun();
        Bind(pass.Target);
        if (pass.ClearColor) Raylib.ClearBackground(ToRl(pass.ClearColorValue));
    }

    public void Draw(DrawCommand command)
    {
        int height = _bound?.Height ?? _screenHeight;
        _commands++;
        if (DrawBatching.Joins(_runLast, command))
        {
            EmitVertices(command, height, secondUv: false, colored: true);
            _runLast = command;
            return;
        }
        CloseRun();
        if (DrawBatching.Batchable(command))
        {
            OpenRun(command, height);
            return;
        }
        _drawCalls++;
        if (command.Clip is { } clip)
            Raylib.BeginScissorMode((int)clip.x, (int)(height - clip.yMax), (int)clip.width, (int)clip.height);
        switch (command.Program)
        {
            case ShaderProgram.PaintBrush:
                DrawBrush(command, height);
                break;
            case ShaderProgram.FullScreen:
                EmitTriangles(command, TextureId(command.Texture), height, secondUv: false, colored: true);
                var tex2 = command.Material?.GetTexture("_Tex2");
                if (tex2 is not null)
                {
                    EmitTriangles(command, TextureId(tex2), height, secondUv: true, colored: false);
                    _drawCalls++;
                }
                break;
            case ShaderProgram.Textured when command.Depths is not null:
                SetBlend(command.Blend);
                DrawWithDepth(command, height);
                SetBlend(DrawBlend.Normal);
                break;
            default:
                SetBlend(command.Blend);
                if ((command.Mask is not null || command.Blend == DrawBlend.Multiply) && _maskLoc[4] >= 0)
                    DrawMasked(command, height);
                else
                    EmitTriangles(command, TextureId(command.Texture), height, secondUv: false, colored: true);
                SetBlend(DrawBlend.Normal);
                break;
        }
        if (command.Clip is not null) Raylib.EndScissorMode();
    }

    public void Draw(SpriteQuadBuffer quads, int index)
    {
        ref readonly var q = ref quads[index];
        var command = ReferenceEquals(_runLast, _quadA) ? _quadB : _quadA;
        q.WriteVertices(command.RefillQuad(q.Texture, q.Material, null, null, DrawBlend.Normal, q.Source, ""));
        Draw(command);
    }

    /// <summary>Starts a run with <paramref name="command"/>: its texture, blend and clip hold until the run closes.</summary>
    private void OpenRun(DrawCommand command, int height)
    {
        // The texture first: an upload or a new framebuffer must not land inside the run.
        uint id = TextureId(command.Texture);
        SetBlend(command.Blend);
        if (command.Clip is { } clip)
        {
            Raylib.BeginScissorMode((int)clip.x, (int)(height - clip.yMax), (int)clip.width, (int)clip.height);
            _runClipped = true;
        }
        // rlgl's Begin resets the texture when it switches mode, and SetTexture may open a draw call with a
        // stale mode; binding on both sides of Begin leaves one call with triangles and this texture.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        EmitVertices(command, height, secondUv: false, colored: true);
        _runLast = command;
        _drawCalls++;
    }

    /// <summary>Ends the open run, if any, and puts back the state the other paths expect.</summary>
    private void CloseRun()
    {
        if (_runLast is null) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (_runClipped) Raylib.EndScissorMode();
        _runClipped = false;
        _runLast = null;
        SetBlend(DrawBlend.Normal);
    }

    /// <summary>Switches the blend factors, flushing what was batched under the old ones.</summary>
    private void SetBlend(DrawBlend blend)
    {
        if (blend == _blend) return;
        Rlgl.DrawRenderBatchActive();
        if (_blend == DrawBlend.Off) Rlgl.EnableColorBlend();
        _blend = blend;
        switch (blend)
        {
            case DrawBlend.Off:
                Rlgl.DisableColorBlend();
                break;
            case DrawBlend.Additive:
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                break;
            case DrawBlend.Multiply:
                // With a premultiplied source: dst × (1 − a + src × a), and the target's alpha kept.
                Rlgl.SetBlendFactorsSeparate(GlDstColor, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                break;
            default:
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                break;
        }
    }

    /// <summary>One command through the mask program (its uniforms hold for this draw only).</summary>
    private void DrawMasked(DrawCommand command, int height)
    {
        Raylib.BeginShaderMode(_masked);
        int level = 0;
        for (var m = command.Mask; m is not null; m = m.Outer)
        {
            if (level == DrawMask.MaxDepth)
            {
                if (!_warnedDeepMask) Log.Warning($"Masks nested deeper than {DrawMask.MaxDepth}: the outer ones are ignored on the GPU");
                _warnedDeepMask = true;
                break;
            }
            SetMask(level++, m);
        }
        var off = Vector4.Zero;
        for (; level < DrawMask.MaxDepth; level++) SetVec4(_maskLoc[level * 6 + 4], off);
        float pre = command.Blend == DrawBlend.Multiply ? 1f : 0f;
        Raylib.SetShaderValue(_masked, _premultiplyLoc, &pre, ShaderUniformDataType.Float);
        EmitTriangles(command, TextureId(command.Texture), height, secondUv: false, colored: true);
        Raylib.EndShaderMode();
    }

    private void SetMask(int level, DrawMask m)
    {
        int b = level * 6;
        var box = m.PixelToBox;
        var uv = m.BoxToUv;
        SetVec4(_maskLoc[b], new Vector4(box.M11, box.M21, box.M12, box.M22));
        SetVec4(_maskLoc[b + 1], new Vector4(box.M31, box.M32, 0, 0));
        SetVec4(_maskLoc[b + 2], new Vector4(uv.M11, uv.M21, uv.M12, uv.M22));
        SetVec4(_maskLoc[b + 3], new Vector4(uv.M31, uv.M32, 0, 0));
        SetVec4(_maskLoc[b + 4], new Vector4(1, m.Reversed ? 1 : 0, m.Texture is null ? 0 : 1, 0));
        if (m.Texture is not null && _maskLoc[b + 5] >= 0)
        {
            uint id = TextureId(m.Texture);
            var rl = new RlTexture { Id = id, Width = m.Texture.Width, Height = m.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShaderValueTexture(_masked, _maskLoc[b + 5], rl);
        }
    }

    private void SetVec4(int location, Vector4 value)
    {
        if (location < 0) return;
        Raylib.SetShaderValue(_masked, location, &value, ShaderUniformDataType.Vec4);
    }

    public void EndPass()
    {
        CloseRun();
        Bind(null);
    }

    public void EndFrame()
    {
        CloseRun();
        LastFrameDrawCalls = _drawCalls;
        _frameDrawCalls[(int)((_framesBegun - 1) % TimedFrames)] = _drawCalls;
        _frameCommands[(int)((_framesBegun - 1) % TimedFrames)] = _commands;
        Bind(null);
        Rlgl.DrawRenderBatchActive();
        FrameDrawn?.Invoke();
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        _presentMs[(int)((_framesBegun - 1) % TimedFrames)] = System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalMilliseconds;
    }

    public void Blit(Texture? source, RenderTexture? target, Material? material)
    {
        CloseRun();
        var previous = _bound;
        var program = material?.Shader.Program ?? ShaderProgram.Textured;
        RenderTexture? scratch = null;
        // Reading and writing one framebuffer at once is undefined; copy first unless the program ignores the source.
        if (source is RenderTexture rt && ReferenceEquals(rt, target) && program != ShaderProgram.PaintBrush)
        {
            scratch = RenderTexture.GetTemporary(rt.Width, rt.Height);
            Blit(rt, scratch, null);
            source = scratch;
        }

        Bind(target);
        int w = target?.Width ?? _screenWidth, h = target?.Height ?? _screenHeight;
        var full = DrawCommand.Quad(new Tidewater.Engine.Geometry.Rect(0, 0, w, h), source, new Tidewater.Engine.Geometry.Rect(0, 0, 1, 1),
            material?.Color ?? EngineColor.White, material);
        if (program == ShaderProgram.PaintBrush)
        {
            if (source is not null && !ReferenceEquals(source, target)) Copy(full, source, h);
            DrawBrush(full, h);
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            EmitTriangles(full, TextureId(source), h, secondUv: false, colored: true);
            _drawCalls++;
            var tex2 = program == ShaderProgram.FullScreen ? material?.GetTexture("_Tex2") : null;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            if (tex2 is not null)
            {
                EmitTriangles(full, TextureId(tex2), h, secondUv: false, colored: false);
                _drawCalls++;
            }
        }
        Bind(previous);
        if (scratch is not null) RenderTexture.ReleaseTemporary(scratch);
    }

    public void ReadPixels(RenderTexture? target, int x, int y, int width, int height, Span<byte> rgba)
    {
        CloseRun();
        Rlgl.DrawRenderBatchActive();
        Image image;
        bool bottomUp;
        if (target is null)
        {
            image = Raylib.LoadImageFromScreen();
            bottomUp = false; // raylib hands the screen over top row first
        }
        else
        {
            image = Raylib.LoadImageFromTexture(Target(target).Texture);
            bottomUp = true;
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var data = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            for (int row = 0; row < height; row++)
            {
                int srcRow = bottomUp ? y + row : image.Height - 1 - (y + row);
                if ((uint)srcRow >= (uint)image.Height) continue;
                int count = Math.Min(width, image.Width - x) * 4;
                if (count <= 0) continue;
                data.Slice((srcRow * image.Width + x) * 4, count).CopyTo(rgba.Slice(row * width * 4, count));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Clear(RenderTexture? target, bool clearColor, bool clearDepth, EngineColor color)
    {
        CloseRun();
        var previous = _bound;
        Bind(target);
        if (clearColor) Raylib.ClearBackground(ToRl(color));
        Bind(previous);
    }

    public void ReleaseTexture(Texture texture)
    {
        // Triangles of the open run may sample it; they are drawn before it goes.
        if (_runLast is not null)
        {
            CloseRun();
            Rlgl.DrawRenderBatchActive();
        }
        switch (texture)
        {
            case EngineTexture2D t when _textures.Remove(t, out var gpu):
                Raylib.UnloadTexture(gpu.Texture);
                break;
            case RenderTexture rt when _targets.Remove(rt, out var fbo):
                if (ReferenceEquals(_bound, rt)) Bind(null);
                Raylib.UnloadRenderTexture(fbo);
                break;
        }
    }

    public void Dispose()
    {
        LogFrameTiming();
        foreach (var (t, _) in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var fbo in _targets.Values) Raylib.UnloadRenderTexture(fbo);
        _textures.Clear();
        _targets.Clear();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadShader(_brush);
        Raylib.UnloadShader(_masked);
    }

    /// <summary>
    /// One line over the timed frames: mean and 95th-percentile frame interval, the mean time a frame kept
    /// the main thread busy (interval less presenting), and the process CPU time over wall time.
    /// </summary>
    private void LogFrameTiming()
    {
        int n = (int)Math.Min(_framesBegun, TimedFrames) - 1;
        if (n < 2) return;
        long first = _framesBegun - n - 1;
        var intervals = new double[n];
        double busy = 0;
        for (int i = 0; i < n; i++)
        {
            int a = (int)((first + i) % TimedFrames), b = (int)((first + i + 1) % TimedFrames);
            intervals[i] = System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart[a], _frameStart[b]).TotalMilliseconds;
            busy += intervals[i] - _presentMs[a];
        }
        int firstSlot = (int)(first % TimedFrames), lastSlot = (int)((first + n) % TimedFrames);
        double wallMs = System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart[firstSlot], _frameStart[lastSlot]).TotalMilliseconds;
        double cpuMs = (_frameCpu[lastSlot] - _frameCpu[firstSlot]).TotalMilliseconds;
        double calls = 0, commands = 0;
        for (int i = 0; i < n; i++)
        {
            calls += _frameDrawCalls[(int)((first + i) % TimedFrames)];
            commands += _frameCommands[(int)((first + i) % TimedFrames)];
        }
        Array.Sort(intervals);
        // Straight to the console: the backend is disposed after the host has shut its log sinks down.
        Console.WriteLine(FormattableString.Invariant(
            $"Window frames: last {n}, interval mean {wallMs / n:0.00} ms, p95 {intervals[(int)(n * 0.95)]:0.00} ms, busy mean {busy / n:0.00} ms, CPU {100 * cpuMs / wallMs:0.0} %, draw calls mean {calls / n:0.0} for {commands / n:0.0} commands"));
    }

    private void Bind(RenderTexture? target)
    {
        if (ReferenceEquals(target, _bound) && (target is not null) == _boundIsTexture) return;
        if (_boundIsTexture) Raylib.EndTextureMode();
        _bound = target;
        _boundIsTexture = false;
        if (target is not null)
        {
            Raylib.BeginTextureMode(Target(target));
            _boundIsTexture = true;
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _blend = DrawBlend.Normal;
    }

    private void Copy(DrawCommand full, Texture source, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        EmitTriangles(full, TextureId(source), height, secondUv: false, colored: false);
        _drawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawBrush(DrawCommand command, int height)
    {
        var uv = command.Material?.GetVector("_UV") ?? Vector4.Zero;
        float size = command.Material is { } m && m.HasProperty("_BrushSize") ? m.GetFloat("_BrushSize") : 0.05f;
        Raylib.BeginShaderMode(_brush);
        Raylib.SetShaderValue(_brush, _brushUv, &uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_brush, _brushSize, &size, ShaderUniformDataType.Float);
        EmitTriangles(command, _white.Id, height, secondUv: false, colored: false);
        _drawCalls++;
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// A solid: its own draw call with the depth test on (less, as the CPU backend's "strictly nearer") and
    /// depth writes, the vertex depth 0…1 placed on the pass's 0…1 orthographic z range.
    /// </summary>
    private void DrawWithDepth(DrawCommand command, int height)
    {
        var v = command.Vertices;
        var idx = command.Indices;
        var depths = command.Depths!;
        uint textureId = TextureId(command.Texture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.CheckRenderBatchLimit(idx.Length);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        foreach (int i in idx)
        {
            var vertex = v[i];
            var (r, g, b, a) = vertex.Color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
            Rlgl.Vertex3f(vertex.Position.X, height - vertex.Position.Y, -depths[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    private static void EmitTriangles(DrawCommand command, uint textureId, int height, bool secondUv, bool colored)
    {
        Rlgl.CheckRenderBatchLimit(command.Indices.Length);
        // rlgl's Begin resets the texture when it switches mode, and SetTexture may open a draw call with a
        // stale mode; binding on both sides of Begin leaves one call with triangles and this texture.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        WriteVertices(command, height, secondUv, colored);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A joined command's triangles into the open run (rlgl flushes and resumes it when its buffer fills).</summary>
    private static void EmitVertices(DrawCommand command, int height, bool secondUv, bool colored)
    {
        Rlgl.CheckRenderBatchLimit(command.Indices.Length);
        WriteVertices(command, height, secondUv, colored);
    }

    private static void WriteVertices(DrawCommand command, int height, bool secondUv, bool colored)
    {
        var v = command.Vertices;
        foreach (int i in command.Indices)
        {
            var vertex = v[i];
            var (r, g, b, a) = colored ? vertex.Color.ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            Rlgl.Color4ub(r, g, b, a);
            var uv = secondUv ? vertex.Uv2 : vertex.Uv;
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(vertex.Position.X, height - vertex.Position.Y);
        }
    }

    private uint TextureId(Texture? texture) => texture switch
    {
        EngineTexture2D t when t.IsAlive => Upload(t).Id,
        RenderTexture rt when rt.IsAlive => Target(rt).Texture.Id,
        _ => _white.Id,
    };

    private RlTexture Upload(EngineTexture2D t)
    {
        if (_textures.TryGetValue(t, out var gpu) && gpu.Version == t.ContentVersion && gpu.Texture.Width == t.Width && gpu.Texture.Height == t.Height)
            return gpu.Texture;
        var data = t.GetUploadData();
        fixed (byte* p = data)
        {
            if (_textures.ContainsKey(t) && gpu.Texture.Width == t.Width && gpu.Texture.Height == t.Height)
            {
                Raylib.UpdateTexture(gpu.Texture, p);
            }
            else
            {
                if (_textures.ContainsKey(t)) Raylib.UnloadTexture(gpu.Texture);
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(gpu.Texture, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.Texture, t.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = (gpu.Texture, t.ContentVersion);
        return gpu.Texture;
    }

    private RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var fbo)) return fbo;
        fbo = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(fbo.Texture, rt.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _targets[rt] = fbo;
        // A fresh framebuffer starts transparent, as the headless one does.
        bool wasBound = _boundIsTexture;
        var previous = _bound;
        if (wasBound) Raylib.EndTextureMode();
        Raylib.BeginTextureMode(fbo);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        if (wasBound && previous is not null) Raylib.BeginTextureMode(Target(previous));
        return fbo;
    }

    private void PurgeDead()
    {
        foreach (var t in _textures.Keys.Where(t => !t.IsAlive).ToArray()) ReleaseTexture(t);
        foreach (var rt in _targets.Keys.Where(t => !t.IsAlive).ToArray()) ReleaseTexture(rt);
    }

    private static Raylib_cs.Color ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
