namespace Tidewater.Host.Replay;

/// <summary>The values the main thread reads while workers change them. The numbers are part of the file format.</summary>
public enum ObservedValue : byte
{
    /// <summary>Whether the game-server connection reports itself connected.</summary>
    GameServerConnected = 1,

    /// <summary>Bytes of the file a resumable download has written so far.</summary>
    DownloadLength = 2,
}
