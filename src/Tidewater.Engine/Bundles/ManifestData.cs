using System.Text.Json.Serialization;

namespace Tidewater.Engine.Bundles;

/// <summary>The stored form of the manifest: bundles in manifest order with their direct dependencies and hashes.</summary>
public sealed class ManifestData
{
    [JsonPropertyName("bundles")] public List<ManifestBundle> Bundles { get; set; } = new();
}

/// <summary>One bundle of the manifest.</summary>
public sealed class ManifestBundle
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>MD5 of the bundle file, 32 lower-case hex digits.</summary>
    [JsonPropertyName("hash")] public string Hash { get; set; } = "";

    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
}
