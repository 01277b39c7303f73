namespace Tidewater.Host.Replay;

/// <summary>A game-server event as Lua got it, in the physics step <paramref name="Step"/> of its frame.</summary>
/// <param name="Step">The physics step of the frame that drained it (0 is the first).</param>
/// <param name="IsStatus">A connection status ("onConnectStatus") rather than a frame.</param>
/// <param name="Success">The status reported.</param>
/// <param name="EventId">The frame's event id.</param>
/// <param name="CallId">The frame's call id.</param>
/// <param name="Payload">The frame's payload as Lua got it.</param>
public sealed record GameEventEntry(byte Step, bool IsStatus, bool Success, short EventId, int CallId, byte[] Payload);
