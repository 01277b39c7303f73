namespace Tidewater.Engine.Rendering;

/// <summary>
/// An off-screen target cameras and blits draw into; materials sample it like any texture. Its pixels
/// belong to the graphics backend (CPU memory headless, GPU memory in the window) and are read back with
/// <see cref="Texture2D.ReadPixels"/> while it is <see cref="Active"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly RenderTexturePool s_pool = new();

    public RenderTexture(int width, int height, int depth = 0, TextureFormat format = TextureFormat.ARGB32)
        : base(width, height)
    {
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "a depth buffer has 0, 16, 24 or 32 bits");
        Depth = depth;
        Format = format;
    }

    /// <summary>The target draws and reads go to; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int Depth { get; }

    public TextureFormat Format { get; }

    /// <summary>Anti-aliasing samples; 1 means none.</summary>
    public int AntiAliasing { get; set; } = 1;

    public int AnisoLevel { get; set; }

    public bool UseMipMap { get; set; }

    /// <summary>True between <see cref="GetTemporary"/> and <see cref="ReleaseTemporary"/>.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>True once the backend has storage for it (it creates storage on first use).</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Makes sure the backend storage exists.</summary>
    public bool Create()
    {
        if (!IsAlive) return false;
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the backend storage; the next use starts from transparent black.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        Graphics.NotifyTextureReleased(this);
        ContentVersion++;
    }

    /// <summary>
    /// A target of the given size from the pool of temporary targets: a released one of the same size,
    /// depth and format, or a new one. Give it back with <see cref="ReleaseTemporary"/>.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, TextureFormat format = TextureFormat.ARGB32) =>
        s_pool.Get(width, height, depth, format);

    /// <summary>Returns a temporary target to the pool; other textures and null are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary) return;
        s_pool.Release(texture);
    }

    /// <summary>How many released temporary targets the pool keeps for reuse.</summary>
    public static int PooledCount => s_pool.FreeCount;

    protected internal override void DestroyNow()
    {
        if (!IsAlive) return;
        if (Active == this) Active = null;
        s_pool.Forget(this);
        base.DestroyNow();
    }
}
