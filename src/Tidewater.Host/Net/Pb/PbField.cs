namespace Tidewater.Host.Net.Pb;

/// <summary>One field of a message type.</summary>
public sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required PbFieldType Type { get; init; }
    public bool Repeated { get; init; }
    public bool Packed { get; set; }
    public string? TypeName { get; init; }
    public string? DefaultValue { get; init; }

    /// <summary>Index into the message's oneofs; -1 when the field is in none (synthetic proto3 optional oneofs count as none).</summary>
    public int Oneof { get; set; } = -1;

    /// <summary>proto3 "optional": tracks presence, so no default is filled in.</summary>
    public bool Proto3Optional { get; init; }

    /// <summary>Resolved after loading: the message type of a message field.</summary>
    public PbMessageType? Message { get; set; }

    /// <summary>Resolved after loading: the enum type of an enum field.</summary>
    public PbEnumType? Enum { get; set; }

    public bool IsMap => Repeated && Message is { IsMapEntry: true };

    /// <summary>Wire type of one value of this field.</summary>
    public int WireType => Type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => 1,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => 5,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => 2,
        PbFieldType.Group => 3,
        _ => 0,
    };

    public bool IsPackable => WireType is 0 or 1 or 5;
}
