using Tidewater.Engine.Bundles;

namespace Tidewater.Host.Resources.Sources;

/// <summary>
/// What to fetch: the bundle's key (its manifest name) or an image's cache key, the address it is fetched from,
/// and for web bundles the version number (0 for none) and the manifest's content hash.
/// </summary>
public readonly record struct ResourceAddress(string Key, string Url, AssetKind Kind, uint Version = 0, string Hash = "");
