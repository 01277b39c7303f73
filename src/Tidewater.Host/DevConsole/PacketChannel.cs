namespace Tidewater.Host.DevConsole;

/// <summary>The connection a frame belongs to.</summary>
public enum PacketChannel
{
    /// <summary>The game server (event-id frames with protobuf payloads).</summary>
    GameServer,

    /// <summary>The framework socket channel (key-prefixed frames).</summary>
    Socket,
}
