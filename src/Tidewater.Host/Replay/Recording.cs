namespace Tidewater.Host.Replay;

/// <summary>A record file read whole and checked: its header and its entries in file order.</summary>
public sealed class Recording(RecordHeader header, IReadOnlyList<RecordEntry> entries, uint lastFrame)
{
    public RecordHeader Header { get; } = header;

    public IReadOnlyList<RecordEntry> Entries { get; } = entries;

    /// <summary>The last frame the run had; a replay stops after it.</summary>
    public uint LastFrame { get; } = lastFrame;

    /// <summary>The frame entries (one per frame the run had).</summary>
    public int FrameCount => Entries.Count(e => e.Kind == RecordKind.Frame);
}
