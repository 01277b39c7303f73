using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering.Headless;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// The graphics backend in use and the immediate operations on render targets: blit, clear and the
/// current target. Without a window the backend is a <see cref="HeadlessGraphicsBackend"/>.
/// </summary>
public static class Graphics
{
    private static IGraphicsBackend? s_backend;

    /// <summary>The backend every camera, blit and read-back goes to.</summary>
    public static IGraphicsBackend Backend
    {
        get => s_backend ??= new HeadlessGraphicsBackend();
        set => s_backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="target"/> (null: the screen) through
    /// <paramref name="material"/>, or copies it scaled without one. In-place passes (source = target) work.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? target, Material? material = null)
    {
        if (source is not null && !source.IsAlive) return;
        if (target is not null && !target.IsAlive) return;
        target?.Create();
        Backend.Blit(source, target, material);
    }

    /// <summary>Clears the active render target (<see cref="RenderTexture.Active"/>, or the screen).</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color color)
    {
        var target = RenderTexture.Active;
        target?.Create();
        Backend.Clear(target, clearColor, clearDepth, color);
    }

    internal static void NotifyTextureReleased(Texture texture) => s_backend?.ReleaseTexture(texture);
}
