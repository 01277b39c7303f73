using System.Text.Json;
using Tidewater.Engine.Audio;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles.Decoders;

/// <summary>Audio clips are stored as WAV or OGG bytes; the index meta "format" says which (the header decides otherwise).</summary>
internal static class AudioClipDecoder
{
    public static EngineObject? Decode(AssetDecodeContext c)
    {
        string format = c.Meta("format") is { ValueKind: JsonValueKind.String } f ? f.GetString()! : "";
        bool ogg = format == "ogg" || (format.Length == 0 && c.Payload.AsSpan().StartsWith("OggS"u8));
        return ogg ? AudioClip.FromOgg(c.Payload, c.Entry.Name) : AudioClip.FromWav(c.Payload, c.Entry.Name);
    }
}
