/*
 * Describes one message type for the encoder, which walks Fields in the order added, and the
 * decoder, which looks fields up by number.
 */
namespace Tidewater.Host.Net.Pb;

/// <summary>A message type: its fields by number and by name.</summary>
public sealed class PbMessageType(string fullName, bool proto3)
{
    public string FullName { get; } = fullName;
    public bool Proto3 { get; } = proto3;
    public bool IsMapEntry { get; set; }
    public List<PbField> Fields { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = [];
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Fields go in through here so that the list and both maps stay in step.
    /// </summary>
    public void Add(PbField f)
    {
        Fields.Add(f);
        ByNumber[f.Number] = f;
        ByName[f.Name] = f;
    }
}
