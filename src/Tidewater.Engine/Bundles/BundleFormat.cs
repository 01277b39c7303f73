using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// The bundle file: a zip archive whose entry "index.json" lists the assets and whose other entries are payloads.
/// Written with sorted entries and a fixed time stamp so the same input gives the same bytes.
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;
    public const string IndexEntry = "index.json";

    /// <summary>The manifest bundle's name and file name.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    /// <summary>The manifest asset inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>The stamp every archive entry carries (the earliest a zip header can hold).</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Options shared by the writer and the reader: indented, stable, no escaping of non-ASCII names.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = BundleLimits.MaxJsonDepth,
    };
}
