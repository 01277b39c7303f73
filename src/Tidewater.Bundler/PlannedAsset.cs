using System.Text.Json;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler;

/// <summary>A reference from one asset to another, to be checked and turned into a bundle dependency.</summary>
public sealed record PlannedReference(string Where, AssetReference Target, AssetKind Kind);

/// <summary>An asset ready to be written: payload, index data and the references it makes.</summary>
public sealed class PlannedAsset
{
    public required SourceFile Source { get; init; }
    public required string Path { get; init; }
    public required string Name { get; init; }
    public required AssetKind Kind { get; init; }
    public required byte[] Payload { get; init; }
    public List<SubAssetEntry>? SubAssets { get; init; }
    public SortedDictionary<string, JsonElement>? Meta { get; init; }
    public List<PlannedReference> References { get; } = new();
}
