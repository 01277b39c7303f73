using System.Text;
using System.Text.Json;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles;

/// <summary>What a decoder gets: the bundle, the index entry, the payload and, for a sprite, its texture and rectangle.</summary>
public sealed class AssetDecodeContext
{
    internal AssetDecodeContext(AssetBundle bundle, AssetEntry entry, byte[] payload, SubAssetEntry? subAsset, EngineObject? owner)
    {
        Bundle = bundle;
        Entry = entry;
        Payload = payload;
        SubAsset = subAsset;
        Owner = owner;
    }

    public AssetBundle Bundle { get; }

    public AssetEntry Entry { get; }

    /// <summary>The stored bytes: PNG for textures, WAV or OGG for audio clips, UTF-8 JSON for materials, controllers and templates.</summary>
    public byte[] Payload { get; }

    /// <summary>The sprite being decoded (rectangle, pivot, pixels per unit); null for main assets.</summary>
    public SubAssetEntry? SubAsset { get; }

    /// <summary>For a sprite, the texture it is cut from, already decoded through the texture decoder.</summary>
    public EngineObject? Owner { get; }

    /// <summary>The name the decoded object should carry: the sprite's name, or the asset's.</summary>
    public string Name => SubAsset?.Name ?? Entry.Name;

    public string Text => Encoding.UTF8.GetString(Payload);

    /// <summary>A value from the entry's meta table, or null.</summary>
    public JsonElement? Meta(string key) => Entry.Meta is not null && Entry.Meta.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// Resolves an asset reference "bundle@asset$sub" (an empty bundle part means this bundle) through the
    /// loaded bundles; null when the bundle is not loaded or lacks the asset.
    /// </summary>
    public EngineObject? ResolveAsset(string reference, AssetKind kind) => AssetReferences.Resolve(reference, kind, Bundle);
}
