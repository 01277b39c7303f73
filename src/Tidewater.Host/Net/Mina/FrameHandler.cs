namespace Tidewater.Host.Net.Mina;

/// <summary>Receives one complete incoming frame; the payload span is valid only during the call.</summary>
public delegate void FrameHandler(bool bEncrypt, bool bCompess, short eventType, int netCall, ReadOnlySpan<byte> payload);
