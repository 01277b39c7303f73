using System.Text.Json.Serialization;

namespace Tidewater.Engine.Bundles;

/// <summary>The table of contents of a bundle, stored as <see cref="BundleFormat.IndexEntry"/> inside the archive.</summary>
public sealed class BundleIndex
{
    [JsonPropertyName("format")] public int Format { get; set; } = BundleFormat.Version;

    /// <summary>The bundle's name as the manifest spells it ("model/npc/npc").</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    [JsonPropertyName("assets")] public List<AssetEntry> Assets { get; set; } = new();
}
