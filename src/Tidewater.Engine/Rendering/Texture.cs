using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Base of the images a material can sample: readable 2D textures and render targets. Texture rows run
/// bottom-up (texture coordinate v = 0 is the bottom row), the way texture coordinates do.
/// </summary>
public abstract class Texture : EngineObject
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is at least 1×1 pixels, not {width}×{height}");
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Size of one texel in texture coordinates.</summary>
    public Vector2 TexelSize => new(1f / Width, 1f / Height);

    /// <summary>
    /// Bumped whenever the CPU pixels change in a way the GPU copy must follow; backends compare it with
    /// the version they uploaded.
    /// </summary>
    public int ContentVersion { get; protected set; }

    protected internal override void DestroyNow()
    {
        if (!IsAlive) return;
        Graphics.NotifyTextureReleased(this);
        MarkDestroyed();
    }
}
