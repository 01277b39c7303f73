using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.UI.Display;

/// <summary>
/// A region of a texture as the UI uses it: an atlas entry, a whole loaded picture or a render target.
/// Counts its users so that shared textures (loader caches, packages) know when they are free.
/// </summary>
public sealed class UITexture
{
    private static UITexture? s_empty;

    /// <summary>The whole of <paramref name="texture"/>.</summary>
    public UITexture(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height), false) { }

    /// <summary>
    /// The region <paramref name="region"/> of <paramref name="texture"/> in pixels with y from the top,
    /// as image editors and package descriptions give it. A rotated region holds the picture turned a
    /// quarter clockwise, so the picture is region.height wide and region.width high.
    /// </summary>
    public UITexture(Texture texture, Rect region, bool rotated)
    {
        nativeTexture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.region = region;
        this.rotated = rotated;
        float w = texture.Width, h = texture.Height;
        uvRect = new Rect(region.x / w, (h - region.yMax) / h, region.width / w, region.height / h);
    }

    /// <summary>A white texel, drawn when an image has no texture (shapes, placeholders).</summary>
    public static UITexture Empty
    {
        get
        {
            if (s_empty is null || !s_empty.nativeTexture.IsAlive)
            {
                var t = new Texture2D(2, 2) { Name = "UI Empty" };
                t.Fill(Color.White);
                t.Apply();
                s_empty = new UITexture(t);
            }
            return s_empty;
        }
    }

    public Texture nativeTexture { get; }

    /// <summary>The region in texture coordinates (v up), as the GPU samples it.</summary>
    public Rect uvRect { get; }

    /// <summary>The region in texture pixels, y from the top.</summary>
    public Rect region { get; }

    public bool rotated { get; }

    /// <summary>Width of the picture (not of the stored region when rotated).</summary>
    public int width => (int)(rotated ? region.height : region.width);

    public int height => (int)(rotated ? region.width : region.height);

    public int refCount { get; private set; }

    public void AddRef() => refCount++;

    /// <summary>Lowers the use count; never below zero.</summary>
    public void ReleaseRef()
    {
        if (refCount > 0) refCount--;
    }

    /// <summary>Destroys the native texture (unless it is the shared empty one).</summary>
    public void Dispose()
    {
        if (this == s_empty) return;
        EngineObject.Destroy(nativeTexture);
    }

    /// <summary>
    /// Texture coordinates of a point given as fractions of the picture (u to the right, v down from
    /// the top), following the quarter turn of rotated regions.
    /// </summary>
    public System.Numerics.Vector2 UvAt(float u, float v)
    {
        var r = uvRect;
        return rotated
            ? new System.Numerics.Vector2(r.xMax - v * r.width, r.yMax - u * r.height)
            : new System.Numerics.Vector2(r.xMin + u * r.width, r.yMax - v * r.height);
    }
}
