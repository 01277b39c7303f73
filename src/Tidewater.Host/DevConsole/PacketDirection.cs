namespace Tidewater.Host.DevConsole;

/// <summary>Which way a frame went.</summary>
public enum PacketDirection
{
    Sent,
    Received,
}
