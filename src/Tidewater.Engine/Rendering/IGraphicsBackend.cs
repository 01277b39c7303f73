using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Turns passes of draw commands into pixels: on the CPU (headless) or the GPU (the desktop window).
/// The render system calls, per frame: <see cref="BeginFrame"/>, then for each camera and the overlay
/// <see cref="BeginPass"/>, <c>Draw</c>…, <see cref="EndPass"/>, then <see cref="EndFrame"/>.
/// Blits and read-backs may come at any time on the main thread.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>A frame starts; the screen is <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Binds the pass's target and clears what it asks for.</summary>
    void BeginPass(RenderPass pass);

    /// <summary>Draws one command into the bound target.</summary>
    void Draw(DrawCommand command);

    /// <summary>
    /// Draws sprite quad <paramref name="index"/> of <paramref name="quads"/> into the bound target, exactly as
    /// the command <see cref="SpriteQuadBuffer.ToCommand"/> makes of it would draw. The buffer holds the
    /// frame's quads until the next frame begins.
    /// </summary>
    void Draw(SpriteQuadBuffer quads, int index);

    void EndPass();

    /// <summary>The frame is complete (the window presents it).</summary>
    void EndFrame();

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="target"/> (null: the screen) with
    /// <paramref name="material"/>'s program, the source standing in for its main texture; without a
    /// material it is a plain scaled copy. Source and target may be the same render texture.
    /// </summary>
    void Blit(Texture? source, RenderTexture? target, Material? material);

    /// <summary>
    /// Copies a rectangle of <paramref name="target"/> (null: the screen) into <paramref name="rgba"/>:
    /// RGBA bytes, rows from the bottom. The rectangle lies inside the target.
    /// </summary>
    void ReadPixels(RenderTexture? target, int x, int y, int width, int height, Span<byte> rgba);

    /// <summary>Clears a render target (null: the screen).</summary>
    void Clear(RenderTexture? target, bool clearColor, bool clearDepth, Color color);

    /// <summary>Frees whatever the backend holds for a texture that was destroyed or released.</summary>
    void ReleaseTexture(Texture texture);
}
