using Tidewater.Engine.Rendering;

namespace Tidewater.Host.UI;

/// <summary>A bundle texture shared by loaders, with the number of loaders showing it.</summary>
public sealed class ObjectCache
{
    public ObjectCache(Texture2D texture2D, int refNum)
    {
        this.texture2D = texture2D;
        this.refNum = refNum;
    }

    public Texture2D texture2D { get; }

    /// <summary>Loaders showing the texture now; it stays cached at 0 until a clear.</summary>
    public int refNum { get; set; }
}
