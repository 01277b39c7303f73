using Tidewater.Engine.Rendering;
using Tidewater.Lua;

namespace Tidewater.Host.Resources.NetImages;

/// <summary>One pending request for a network image, served when the download under way ends.</summary>
public class LoadNetAssetRequest
{
    /// <summary>Called with the texture and released after its one use.</summary>
    public LuaFunction? luaFunc;

    /// <summary>Called with the texture and <see cref="url"/>.</summary>
    public Action<Texture2D?, string>? sharpFunc;

    /// <summary>The address the request asked for, handed back to <see cref="sharpFunc"/>.</summary>
    public string url = string.Empty;
}
