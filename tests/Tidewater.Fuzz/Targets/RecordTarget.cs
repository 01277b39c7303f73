using Tidewater.Host.Replay;

namespace Tidewater.Fuzz.Targets;

/// <summary>Record files read by <see cref="RecordReader.Parse"/> (head, header, every entry, the end entry and its
/// checksum). Documented failure: <see cref="RecordFormatException"/>.</summary>
internal sealed class RecordTarget : IFuzzTarget
{
    public string Name => "record";

    public void Run(ReadOnlySpan<byte> data)
    {
        try
        {
            var recording = RecordReader.Parse(data);
            if (recording.Entries.Count > 0 && recording.Entries[^1].Frame > recording.LastFrame)
                throw new FuzzCheckException("an entry after the last frame");
        }
        catch (RecordFormatException)
        {
        }
    }
}
