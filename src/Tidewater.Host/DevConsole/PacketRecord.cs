namespace Tidewater.Host.DevConsole;

/// <summary>One frame seen by the packet view: its payload is a copy, cut at <see cref="PacketLog.MaxPayloadCopy"/>.</summary>
public sealed record PacketRecord(DateTime Time, PacketChannel Channel, PacketDirection Direction, int Command, int Size, byte[] Payload);
