namespace Tidewater.Engine.Audio;

/// <summary>What the encoded bytes of a clip are.</summary>
public enum AudioClipFormat
{
    /// <summary>No encoded data (made in code).</summary>
    Raw,
    Wav,
    Ogg,
}
