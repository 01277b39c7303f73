using Tidewater.Host.Lua;
using Tidewater.Lua;
using Tidewater.Lua.Values;

namespace Tidewater.Host.Net;

/// <summary>How network code calls Lua functions by dotted name. The Lua manager installs
/// <see cref="CallFunction"/> and <see cref="State"/> when its state is up; until then calls are dropped (null result).</summary>
public static class LuaCalls
{
    static LuaCalls() => LuaValueConverters.Register(new LuaPayloadConverter());

    /// <summary>Calls a global Lua function by dotted name with the arguments; returns its results or null.</summary>
    public static Func<string, object?[], object?[]?>? CallFunction { get; set; }

    /// <summary>The Lua manager's state, for the typed calls of the event pump (no argument array, no boxing, no
    /// result array); null sends them through <see cref="CallFunction"/>.</summary>
    public static LuaState? State { get; set; }

    /// <summary>Calls module + "." + func.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        CallFunction?.Invoke(module + "." + func, args);

    /// <summary>Event.Brocast("OnNetPacket", eventId, callId, payload); the payload reaches Lua as a string.</summary>
    public static void BrocastPacket(short eventId, int callId, ArraySegment<byte> payload)
    {
        if (State is { IsClosed: false } s)
        {
            try
            {
                s.CallByName("Event.Brocast", "OnNetPacket", eventId, callId, new LuaPayload(payload));
            }
            catch (LuaException e)
            {
                LuaManager.LogLuaError("Event.Brocast", e);
            }
            return;
        }
        CallMethod("Event", "Brocast", "OnNetPacket", eventId, callId, payload.ToArray());
    }

    /// <summary>Event.Brocast("onConnectStatus", success).</summary>
    public static void BrocastStatus(bool success)
    {
        if (State is { IsClosed: false } s)
        {
            try
            {
                s.CallByName("Event.Brocast", "onConnectStatus", success);
            }
            catch (LuaException e)
            {
                LuaManager.LogLuaError("Event.Brocast", e);
            }
            return;
        }
        CallMethod("Event", "Brocast", "onConnectStatus", success);
    }
}
