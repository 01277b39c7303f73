using Tidewater.Host.Net;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Framework;

/// <summary>Hands one framework socket message to the Lua function Network.OnSocket(key, buffer).</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> pair)
            return;
        Util.CallMethod("Network", "OnSocket", pair.Key, pair.Value);
    }
}
