namespace Tidewater.Host.Replay;

/// <summary>One decoded entry: the frame it belongs to, its kind and its value (one of the entry records, or a <see cref="Tidewater.Engine.Loop.ResultTicket"/>).</summary>
public readonly record struct RecordEntry(uint Frame, RecordKind Kind, object Value);
