namespace Tidewater.Bundler;

/// <summary>Where the content comes from and where the trees go.</summary>
/// <param name="ContentDirectory">The content root (holds bundles.json).</param>
/// <param name="OutputDirectory">Receives StreamingAssets/, update/ and Resources/.</param>
/// <param name="LuaJit">The luajit executable used to compile scripts.</param>
public sealed record BundlerOptions(string ContentDirectory, string OutputDirectory, string LuaJit = "luajit");
