using Tidewater.Engine.Rendering;

namespace Tidewater.Host.Resources.NetImages;

/// <summary>A downloaded image in the memory cache.</summary>
public class NetImage
{
    /// <summary>The texture.</summary>
    public Texture2D? spriteObj;

    /// <summary>Local time in 100 ns ticks of the last use; eviction drops the oldest first.</summary>
    public long useTime;

    /// <summary>The image key (<see cref="ResourceManager.UrlToABName"/>).</summary>
    public string abName = string.Empty;
}
