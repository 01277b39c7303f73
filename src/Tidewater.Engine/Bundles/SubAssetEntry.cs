using System.Text.Json.Serialization;

namespace Tidewater.Engine.Bundles;

/// <summary>A sprite cut from its texture: rectangle in pixels (origin bottom-left), pivot as a fraction of the rectangle.</summary>
public sealed class SubAssetEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    [JsonPropertyName("kind")] public string Kind { get; set; } = "sprite";

    /// <summary>x, y, width, height in texture pixels, y up from the bottom row.</summary>
    [JsonPropertyName("rect")] public float[] Rect { get; set; } = [];

    /// <summary>Pivot inside the rectangle, 0..1 each way; (0.5, 0.5) is the centre.</summary>
    [JsonPropertyName("pivot")] public float[] Pivot { get; set; } = [0.5f, 0.5f];

    [JsonPropertyName("pixelsPerUnit")] public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Border for sliced drawing (left, bottom, right, top), absent when not sliced.</summary>
    [JsonPropertyName("border")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float[]? Border { get; set; }
}
