namespace Tidewater.Host.Replay;

/// <summary>What one entry of a record file holds. The numbers are part of the file format.</summary>
public enum RecordKind : byte
{
    /// <summary>A frame's length and the input the devices reported for it.</summary>
    Frame = 1,

    /// <summary>A worker's result ran on the main thread.</summary>
    Delivered = 2,

    /// <summary>A web request's answer (status, headers, body, outcome).</summary>
    WebAnswer = 3,

    /// <summary>A report of the background download worker, with the file it finished.</summary>
    WorkerReport = 4,

    /// <summary>A game-server event handed to Lua (connection status or a frame).</summary>
    GameEvent = 5,

    /// <summary>A framework socket message or connection event handed to Lua.</summary>
    SocketEvent = 6,

    /// <summary>A value the main thread read while a worker was changing it.</summary>
    Observation = 7,

    /// <summary>A frame sent to the game server.</summary>
    GameSent = 8,

    /// <summary>A frame sent on the framework socket channel.</summary>
    SocketSent = 9,

    /// <summary>A connect asked for (game server or socket channel).</summary>
    Connect = 10,

    /// <summary>The last entry: counts and the checksum of everything before it.</summary>
    End = 255,
}
