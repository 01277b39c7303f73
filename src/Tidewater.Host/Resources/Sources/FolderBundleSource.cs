using Tidewater.Engine.Bundles;

namespace Tidewater.Host.Resources.Sources;

/// <summary>Bundle files in one folder, by key: the updated, the extra or the installed bundles.</summary>
public sealed class FolderBundleSource : IResourceSource
{
    private readonly Func<string, string> _path;
    private readonly bool _fallback;

    /// <param name="name">Name for log lines.</param>
    /// <param name="path">The file of a key in this folder.</param>
    /// <param name="fallback">Serves every key, present or not (the installed folder, last in line, reports the missing file).</param>
    public FolderBundleSource(string name, Func<string, string> path, bool fallback = false)
    {
        Name = name;
        _path = path;
        _fallback = fallback;
    }

    public string Name { get; }

    /// <summary>The file a key maps to in this folder.</summary>
    public string PathOf(string key) => _path(key);

    public bool Serves(ResourceAddress address) =>
        Util.IsSafeRelative(address.Key) && (_fallback || File.Exists(_path(address.Key)));

    public ResourceFetch Fetch(ResourceAddress address)
    {
        if (!Util.IsSafeRelative(address.Key))
            return ResourceFetch.Done(null, "bundle name escapes the bundle folders: " + address.Key);
        var fetch = new ResourceFetch();
        var open = AssetBundle.LoadFromFileAsync(_path(address.Key));
        open.Completed += _ => fetch.Complete(open.AssetBundle, open.Error);
        return fetch;
    }
}
