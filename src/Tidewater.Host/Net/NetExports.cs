using Tidewater.Host.Net.Mina;
using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Net;

/// <summary>The network classes Lua reaches, with their Lua paths.</summary>
public static class NetExports
{
    /// <summary>Adds <c>Mina.MinaClient</c> and <c>Tidewater.ByteBuffer</c> to the export list.</summary>
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add<MinaClient>("Mina.MinaClient")
        .Add<ByteBuffer>("Tidewater.ByteBuffer");
}
