using System.Collections.Concurrent;
using Tidewater.Engine.Bundles.Decoders;
using Tidewater.Engine.Templates;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// Decoders by asset kind, all registered here for the engine's own asset types: text assets, object templates,
/// the manifest, textures, sprites, materials, audio clips and animator controllers. Another subsystem may
/// register its own for a kind; a later registration replaces the earlier one. A kind without a decoder logs an
/// error and loads as null.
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
        s_decoders[AssetKind.AudioClip] = AudioClipDecoder.Decode;
        s_decoders[AssetKind.AnimatorController] = AnimatorControllerDecoder.Decode;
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
