namespace Tidewater.Engine.Bundles;

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is null when the bundle could not be opened.</summary>
public sealed class AssetBundleCreateRequest : AssetOperation
{
    public AssetBundle? AssetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle, string error)
    {
        AssetBundle = bundle;
        Error = error;
        Finish();
    }
}
