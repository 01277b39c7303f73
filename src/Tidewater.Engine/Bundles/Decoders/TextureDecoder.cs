using System.Text.Json;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles.Decoders;

/// <summary>Textures are stored as PNG (or JPEG) bytes; the index meta may carry "filter" and "wrap".</summary>
internal static class TextureDecoder
{
    public static EngineObject? Decode(AssetDecodeContext c)
    {
        var texture = Texture2D.DecodePng(c.Payload, c.Entry.Name);
        if (texture is null) return null;
        if (c.Meta("filter") is { ValueKind: JsonValueKind.String } f && Enum.TryParse<FilterMode>(f.GetString(), true, out var filter))
            texture.FilterMode = filter;
        if (c.Meta("wrap") is { ValueKind: JsonValueKind.String } w && Enum.TryParse<TextureWrapMode>(w.GetString(), true, out var wrap))
            texture.WrapMode = wrap;
        return texture;
    }
}
