namespace Tidewater.DevServer.Game;

/// <summary>One request as received: header fields and the (gunzipped) payload.</summary>
public sealed record GameRequest(short EventId, int CallId, bool Compressed, long ClientTime, byte[] Payload);
