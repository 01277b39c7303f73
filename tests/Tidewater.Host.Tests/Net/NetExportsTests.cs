/*
 * Checks that a Lua script can use the network types under the names NetExports registers, with
 * the process-wide client and queue reset before and after.
 */
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;
using Tidewater.Lua;
using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class NetExportsTests : IDisposable
{
    private readonly LuaState lua = new();

    public NetExportsTests()
    {
        MinaClient.app?.destroy();
        Event.clear();
        lua.Register(NetExports.AddTo(new LuaExports()));
    }

    public void Dispose()
    {
        MinaClient.app?.destroy();
        Event.clear();
        lua.Dispose();
    }

    [Fact]
    public void Lua_reaches_the_client_instance_and_the_byte_buffer_by_their_paths()
    {
        // Constructing the client is enough to set MinaClient.app, which the script reads.
        _ = new MinaClient();
        var r = lua.DoString("""
            local app = Mina.MinaClient.app
            local b = Tidewater.ByteBuffer.New()
            b:WriteInt(1)
            b:WriteString("abc")
            local bytes = b:ToBytes()
            local rd = Tidewater.ByteBuffer.New(bytes)
            return app:NetIsConnect(), app:SendClientCall(5, "x"), #bytes, rd:ReadInt(), rd:ReadString()
            """);
        // No connection was made, hence false and -1. The 9 bytes are 4 for the int, 3 for "abc"
        // and 2 that WriteString adds.
        Assert.Equal(new object?[] { false, -1.0, 9.0, 1.0, "abc" }, r);
    }
}
