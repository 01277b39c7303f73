namespace Tidewater.Bundler;

/// <summary>A content file on its way into a bundle.</summary>
/// <param name="FullPath">Where it is on disk.</param>
/// <param name="ContentPath">Its path below the content root ('/'-separated), used in messages.</param>
/// <param name="BundlePath">Its path inside the bundle's source folder ('/'-separated).</param>
public sealed record SourceFile(string FullPath, string ContentPath, string BundlePath);
