namespace Tidewater.Host.Replay;

/// <summary>A value the main thread read, in the order it read them.</summary>
public sealed record ObservationEntry(ObservedValue What, long Value);
