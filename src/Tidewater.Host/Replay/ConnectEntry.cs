namespace Tidewater.Host.Replay;

/// <summary>A connect the scripts asked for.</summary>
/// <param name="Socket">The framework socket channel rather than the game server.</param>
public sealed record ConnectEntry(bool Socket, string Host, int Port);
