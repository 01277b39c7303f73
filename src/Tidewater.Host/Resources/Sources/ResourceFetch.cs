using Tidewater.Engine.Bundles;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Resources.Sources;

/// <summary>A fetch from an <see cref="IResourceSource"/>: the bundle or texture, or null with <see cref="AssetOperation.Error"/> set.</summary>
public sealed class ResourceFetch : AssetOperation
{
    public EngineObject? Result { get; private set; }

    /// <summary>Ends the fetch (main thread).</summary>
    public void Complete(EngineObject? result, string error)
    {
        Result = result;
        Error = error ?? string.Empty;
        Finish();
    }

    /// <summary>A fetch that has already ended.</summary>
    public static ResourceFetch Done(EngineObject? result, string error)
    {
        var f = new ResourceFetch();
        f.Complete(result, error);
        return f;
    }
}
