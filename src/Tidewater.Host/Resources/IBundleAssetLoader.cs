using Tidewater.Engine.Bundles;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Resources;

/// <summary>
/// What the framework and the utility library need of the manager registered as "ResourceManager":
/// asynchronous asset loads from a bundle and the release of a bundle.
/// </summary>
public interface IBundleAssetLoader
{
    /// <summary>Loads the named assets of <paramref name="kind"/> from bundle <paramref name="abName"/>;
    /// <paramref name="done"/> runs once on the main thread with the loaded objects (null or empty when none).</summary>
    void LoadAsset(string abName, string[] assetNames, AssetKind kind, Action<EngineObject[]?> done);

    /// <summary>Releases the bundle; <paramref name="isThorough"/> also destroys the objects loaded from it.</summary>
    void UnloadAssetBundle(string abName, bool isThorough);
}
