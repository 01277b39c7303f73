using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Bundles;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is the first result or null.</summary>
public sealed class AssetBundleRequest : AssetOperation
{
    public EngineObject? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    public EngineObject[] AllAssets { get; private set; } = [];

    internal void Complete(EngineObject[] assets)
    {
        AllAssets = assets;
        Finish();
    }
}
