using System.Collections.Concurrent;
using Tidewater.Engine.Bundles.Decoders;
using Tidewater.Engine.Templates;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// Decoders by asset kind. Text assets, object templates, the manifest, textures, sprites and materials are
/// decoded here; audio clips and animator controllers wait for their subsystems to register a decoder
/// (until then loading one logs an error and gives null). A later registration for a kind replaces the earlier one.
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<AssetKind, AssetDecoder> s_decoders = new();

    static AssetDecoders()
    {
        s_decoders[AssetKind.TextAsset] = static c => new TextAsset(c.Entry.Name, c.Payload);
        s_decoders[AssetKind.Manifest] = static c => AssetBundleManifest.Parse(c.Text);
        s_decoders[AssetKind.ObjectTemplate] = static c => ObjectTemplate.Decode(c);
        s_decoders[AssetKind.Texture] = TextureDecoder.Decode;
        s_decoders[AssetKind.Sprite] = SpriteDecoder.Decode;
        s_decoders[AssetKind.Material] = MaterialDecoder.Decode;
    }

    public static void Register(AssetKind kind, AssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        s_decoders[kind] = decoder;
    }

    public static bool Unregister(AssetKind kind) => s_decoders.TryRemove(kind, out _);

    public static bool IsRegistered(AssetKind kind) => s_decoders.ContainsKey(kind);

    public static AssetDecoder? Find(AssetKind kind) => s_decoders.GetValueOrDefault(kind);
}
