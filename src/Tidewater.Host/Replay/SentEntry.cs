namespace Tidewater.Host.Replay;

/// <summary>A frame the client sent: to the game server (with its event and call id) or on the socket channel.</summary>
public sealed record SentEntry(short EventId, int CallId, byte[] Payload);
