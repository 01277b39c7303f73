using System.Collections.Concurrent;
using Tidewater.Engine.Templates;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// Decoders by asset kind. Text assets, object templates and the manifest are decoded here; the rendering,
/// audio and animation subsystems register theirs for textures, sprites, materials, audio clips and animator
/// controllers. A later registration for a kind replaces the earlier one.
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<AssetKind, AssetDecoder> s_decoders = new();

    static AssetDecoders()
    {
        s_decoders[AssetKind.TextAsset] = static c => new TextAsset(c.Entry.Name, c.Payload);
        s_decoders[AssetKind.Manifest] = static c => AssetBundleManifest.Parse(c.Text);
        s_decoders[AssetKind.ObjectTemplate] = static c => ObjectTemplate.Decode(c);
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
