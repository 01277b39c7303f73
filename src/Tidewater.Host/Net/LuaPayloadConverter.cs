using Tidewater.Lua;
using Tidewater.Lua.Values;

namespace Tidewater.Host.Net;

/// <summary>Pushes a <see cref="LuaPayload"/> as a Lua string; the host never reads one back.</summary>
internal sealed class LuaPayloadConverter : ILuaValueConverter<LuaPayload>
{
    public LuaPayload Read(LuaStack stack, int index) =>
        throw new LuaException("a payload is not read back from Lua");

    public void Push(LuaStack stack, in LuaPayload value) => stack.PushBytes(value.Bytes);
}
