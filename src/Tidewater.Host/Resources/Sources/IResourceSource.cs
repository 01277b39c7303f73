namespace Tidewater.Host.Resources.Sources;

/// <summary>
/// One place the resource manager fetches from: the updated, extra and installed bundle folders, web bundles,
/// and network images. A source says whether it serves an address and fetches it; the manager decides the order
/// (updated, then extra, then installed for a device bundle) and what to do with the result.
/// </summary>
public interface IResourceSource
{
    /// <summary>The source's name for log lines ("updated", "installed", "web", "image").</summary>
    string Name { get; }

    /// <summary>True when this source can serve <paramref name="address"/> (its file is there, it is a web address, ...).</summary>
    bool Serves(ResourceAddress address);

    /// <summary>Starts the fetch; the operation completes on the main thread with the object or an error.</summary>
    ResourceFetch Fetch(ResourceAddress address);
}
