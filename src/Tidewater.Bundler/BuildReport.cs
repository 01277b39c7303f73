namespace Tidewater.Bundler;

/// <summary>What a build produced.</summary>
public sealed record BuildReport(IReadOnlyList<string> BundleNames, int AssetCount, string StreamingAssetsDirectory, string UpdateDirectory, string ResourcesDirectory);
