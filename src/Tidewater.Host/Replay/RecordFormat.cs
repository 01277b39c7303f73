namespace Tidewater.Host.Replay;

/// <summary>
/// The fixed facts of the record file: its magic, the version this build writes and reads, and the cap on every
/// length in it. docs/record-format.md describes the layout.
/// </summary>
public static class RecordFormat
{
    /// <summary>The first eight bytes of every record file.</summary>
    public static ReadOnlySpan<byte> Magic => "TWRECORD"u8;

    /// <summary>The one version this build reads and writes.</summary>
    public const ushort Version = 1;

    /// <summary>Largest header body.</summary>
    public const int MaxHeaderLength = 4096;

    /// <summary>Largest entry payload.</summary>
    public const int MaxEntryLength = 64 * 1024 * 1024 + 64 * 1024;

    /// <summary>Largest body of a kept web answer or downloaded file.</summary>
    public const int MaxBodyLength = 64 * 1024 * 1024;

    /// <summary>Largest game-server or socket payload.</summary>
    public const int MaxPayloadLength = 16 * 1024 * 1024;

    /// <summary>Largest text field (URLs, header values, errors, report values).</summary>
    public const int MaxTextLength = 16 * 1024;

    /// <summary>Largest text typed in one frame.</summary>
    public const int MaxTypedTextLength = 4096;

    /// <summary>Most keys held in one frame.</summary>
    public const int MaxHeldKeys = 256;

    /// <summary>Most contacts on the screen in one frame.</summary>
    public const int MaxContacts = 16;

    /// <summary>Most response headers of one web answer.</summary>
    public const int MaxHeaders = 256;

    /// <summary>Largest record file.</summary>
    public const long MaxFileLength = 2L * 1024 * 1024 * 1024 - 1;

    /// <summary>Bytes of an entry head: frame (4), kind (1), length (4).</summary>
    public const int EntryHeadLength = 9;

    /// <summary>Exit code of a run refused because its record file is unusable.</summary>
    public const int RefusedExitCode = 3;
}
